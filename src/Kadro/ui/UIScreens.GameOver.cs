/*
 * Builds the game-over screen as a node tree and gives it three animated states. BuildGameOver
 * creates the layer, shade and panel, wires the button clicks to the GUIGameOver component, and
 * hands that component the texts and nodes it works with later. RegisterGameOverStates then runs
 * last, because its closures capture the finished shade, panel, group and replay node. The hide
 * state reports its end through the GUIGameOverEvent component on the panel.
 */
using System.Numerics;
using Kadro.Engine;

namespace Kadro;

public static partial class UIScreens
{
    /// <summary>
    /// The game-over screen: a dimmed board, a panel with "GAME OVER", the big counted-up score, the best
    /// score with a trophy, a large replay button, the leaderboard, rating and share actions and the card's
    /// date line, animated by three states.
    /// </summary>
    private static GUIGameOver BuildGameOver(Node root)
    {
        var node = CreateLayer(root, "Game Over", GameOverSortOrder);
        var gameOver = node.AddComponent<GUIGameOver>();
        // The shade hangs on the layer node rather than in the safe area, and outside the panel's
        // opacity group, so it has a fade of its own. It starts fully transparent.
        var shade = AddImage(CreateStretched(node, "Shade"), null, new Color(0, 0, 0, 0), raycast: true);
        var safe = AddSafeArea(node);

        var panel = CreateRect(safe, "Panel", new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(600, 880));
        AddImage(panel, UIArt.Panel, Color.White, UIImageType.Sliced, raycast: true);
        // One group alpha fades the panel with its contents, so the states need not touch each
        // text and image.
        var group = panel.Node.AddComponent<OpacityGroup>();
        var events = panel.Node.AddComponent<GUIGameOverEvent>();
        events.m_Manager = gameOver;

        var title = CreateRect(panel.Node, "Title", new Vector2(0.5f, 1f), new Vector2(0, -78), new Vector2(560, 80));
        AddText(title, "GAME OVER", 62, Palette.Text, UIArt.TextShadow);

        var rays = CreateRect(panel.Node, "Rays", new Vector2(0.5f, 0.5f), new Vector2(0, 136), new Vector2(420, 420));
        AddImage(rays, UIArt.Rays, Color.White);
        var spin = rays.Node.AddComponent<UISpin>();
        spin.DegreesPerSecond = -12f;
        spin.Seconds = UISpin.ShineSeconds;
        var scoreLabel = CreateRect(panel.Node, "Score Label", new Vector2(0.5f, 0.5f), new Vector2(0, 222), new Vector2(400, 44));
        AddText(scoreLabel, "SCORE", 34, Palette.TextDim);
        var score = CreateRect(panel.Node, "Score", new Vector2(0.5f, 0.5f), new Vector2(0, 126), new Vector2(560, 150));
        gameOver.m_CurrentScoreText = AddText(score, "0", 136, Palette.Text, UIArt.TextShadow);

        var best = CreateRect(panel.Node, "Best", new Vector2(0.5f, 0.5f), new Vector2(0, -22), new Vector2(400, 96));
        AddImage(best, UIArt.Inset, Color.White, UIImageType.Sliced);
        var trophy = CreateRect(best.Node, "Trophy", new Vector2(0f, 0.5f), new Vector2(62, 0), new Vector2(64, 64));
        AddImage(trophy, UIArt.Trophy, Color.White).PreserveAspect = true;
        var bestLabel = CreateRect(best.Node, "Best Label", new Vector2(0.5f, 0.5f), new Vector2(-38, 0), new Vector2(120, 40));
        AddText(bestLabel, "BEST", 30, Palette.TextDim).Alignment = TextAlignment.Left;
        var bestValue = CreateRect(best.Node, "Best Score", new Vector2(1f, 0.5f), new Vector2(-110, 0), new Vector2(180, 60));
        gameOver.m_HighscoreText = AddText(bestValue, "0", 48, UIArt.Gold, UIArt.TextShadow);

        var replay = AddButton(panel.Node, "Replay", new Vector2(0.5f, 0f), new Vector2(0, 274), new Vector2(440, 132),
            UIArt.ButtonGreen, "PLAY AGAIN", 46, UIArt.ReplayIcon);
        replay.OnClick += gameOver.Replay;
        // The replay node is kept because the show state scales it separately from the panel.
        var replayNode = replay.Node;

        // The four round buttons stand 140 units apart, at -210, -70, 70 and 210, which centres
        // the row on the panel; adding or removing one means respacing the rest.
        RoundIconButton(panel.Node, "Leaderboard", new Vector2(-210, 150), UIArt.Trophy, "Scores", bottom: true).OnClick += gameOver.ShowLeaderboard;
        RoundIconButton(panel.Node, "Rate", new Vector2(-70, 150), PopupArt.StarLit, "Rate us", bottom: true).OnClick += gameOver.ShowRating;
        RoundIconButton(panel.Node, "Share", new Vector2(70, 150), PopupArt.Share, "Share", bottom: true).OnClick += gameOver.Share;
        var watch = RoundIconButton(panel.Node, "Watch", new Vector2(210, 150), PopupArt.PlayIcon, "Watch", bottom: true);
        watch.OnClick += gameOver.Watch;
        gameOver.m_Watch = watch.Node;
        // Watch starts switched off, leaving a gap at the row's right end; the screen holds its
        // node in m_Watch.
        watch.Node.SetActive(false);
        gameOver.m_ShareNote = Label(panel.Node, "Share Note", new Vector2(0.5f, 0f), new Vector2(0, 38), new Vector2(580, 30), "", 19, Palette.TextDim);

        var player = node.AddComponent<StatePlayer>();
        gameOver.m_AnimationPlayer = player;
        RegisterGameOverStates(player, shade, panel, group, replayNode, events);
        return gameOver;
    }

    /// <summary>
    /// Registers each state as a pair: a function that returns the tween sequence, and an action
    /// that sets the state's final pose directly. Both must end on the same values, so a changed
    /// target has to be changed in both.
    /// </summary>
    private static void RegisterGameOverStates(StatePlayer player, UIImage shade, RectNode panel, OpacityGroup group, Node replay, GUIGameOverEvent events)
    {
        var tweens = player.Context.Tweens;
        // Read once, before any pose moves the panel, so offsets never add up: the show state
        // starts at (0, 30) + (0, -120) = (0, -90) and returns to (0, 30).
        var restPosition = panel.AnchoredPosition;

        // Sets all five animated values together, so nothing is left over from an interrupted
        // state.
        void Pose(float shadeAlpha, float alpha, float scale, float offsetY, float replayScale)
        {
            shade.Opacity = shadeAlpha;
            group.Alpha = alpha;
            panel.Node.LocalScale = new Vector3(scale, scale, 1);
            panel.AnchoredPosition = restPosition + new Vector2(0, offsetY);
            replay.LocalScale = new Vector3(replayScale, replayScale, 1);
        }

        Tweener Shade(float to, float duration) => tweens.ToAlpha(() => shade.Color, c => shade.Color = c, to, duration);
        Tweener Alpha(float to, float duration) => tweens.To(() => group.Alpha, a => group.Alpha = a, to, duration);
        Tweener Scale(Node n, float to, float duration) => tweens.To(() => n.LocalScale, s => n.LocalScale = s, new Vector3(to, to, 1), duration);

        // The shade, fade, scale and slide start together, the longest taking 0.45 s. The replay
        // button stays at zero scale until 0.35 s, then pops in, so the whole sequence lasts 0.7
        // s.
        player.Register(GUIGameOver.SHOW_STATE, () =>
        {
            Pose(0, 0, 0.75f, -120, 0);
            return tweens.Sequence()
                .Append(Shade(0.72f, 0.3f))
                .Join(Alpha(1, 0.25f))
                .Join(Scale(panel.Node, 1, 0.45f).SetEase(Ease.OutBack))
                .Join(tweens.To(() => panel.AnchoredPosition, p => panel.AnchoredPosition = p, restPosition, 0.45f).SetEase(Ease.OutBack))
                .Insert(0.35f, Scale(replay, 1, 0.35f).SetEase(Ease.OutBack));
        }, () => Pose(0.72f, 1, 1, 0, 1));

        // Sets no starting pose, so the screen fades from wherever it stands, even partway through
        // showing. The callback comes after the longest tween, the shade's 0.3 s.
        player.Register(GUIGameOver.HIDE_STATE, () => tweens.Sequence()
            .Append(Alpha(0, 0.25f))
            .Join(Scale(panel.Node, 0.85f, 0.25f).SetEase(Ease.InBack))
            .Join(Shade(0, 0.3f))
            // The hide animation's end event: the screen switches itself off.
            .AppendCallback(events.OnHided),
            () =>
            {
                // No sequence runs on this path, so OnHided is called by hand, after the pose is
                // set.
                Pose(0, 0, 0.85f, 0, 1);
                events.OnHided();
            });

        player.Register(GUIGameOver.HIDED_STATE, () =>
        {
            // Invisible, but with panel and button at full scale; the empty interval only supplies
            // a sequence to return.
            Pose(0, 0, 1, 0, 1);
            return tweens.Sequence().AppendInterval(0);
        }, () => Pose(0, 0, 1, 0, 1));
    }
}
