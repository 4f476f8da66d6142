using System.Numerics;
using Kadro.Engine;

namespace Kadro;

public static partial class UIScreens
{
    /// <summary>
    /// Base render order of the header: above the tray's resting pieces, below a held piece, so a piece
    /// dragged up over the header is never covered by the score.
    /// </summary>
    public const int HeaderOrder = 20;

    /// <summary>
    /// Height of the big score (and its combo glow) under the header's origin. Low enough that the
    /// score's digits keep clear of the best-score pill, so the two numbers never read as one stack.
    /// </summary>
    private const float ScoreY = -0.25f;

    /// <summary>
    /// The header in world space: the best score with its crown in a pill, the score big and centred
    /// under it with the combo glow behind it, the "new best" badge and the round pause button, whose
    /// collider is tagged "Pause Button" for the touch input.
    /// </summary>
    private static GUIMenu BuildHeader(Node root, out HeaderComboEffect comboFx, out StatePlayer newBest)
    {
        var node = root.CreateChild("Menu");
        node.LocalPosition = HeaderPosition;
        var menu = node.AddComponent<GUIMenu>();

        var combo = node.CreateChild("ComboFX");
        combo.LocalPosition = new Vector3(0, ScoreY, 0);
        comboFx = combo.AddComponent<HeaderComboEffect>();
        comboFx.Glow = AddSprite(combo.CreateChild("Glow"), UIArt.Glow, new Vector2(4.6f, 2.4f), HeaderOrder);
        for (int i = 0; i < 8; i++) comboFx.Embers.Add(AddSprite(combo.CreateChild("Ember " + i), UIArt.Ember, new Vector2(0.26f, 0.26f), HeaderOrder + 1));

        var best = node.CreateChild("Best");
        best.LocalPosition = new Vector3(0, 1.3f, 0);
        var fit = BestScorePill.For(1);
        var pill = AddSprite(best, UIArt.HeaderPill, new Vector2(fit.PillWidth, BestScorePill.HEIGHT), HeaderOrder);
        pill.DrawMode = SpriteDrawMode.Sliced;
        var crown = best.CreateChild("Crown");
        crown.LocalPosition = new Vector3(fit.CrownX, 0.03f, 0);
        AddSprite(crown, UIArt.Crown, new Vector2(BestScorePill.CROWN_WIDTH, 0.48f), HeaderOrder + 2);
        menu._highScoreText = AddLabel(best.CreateChild("Best Score"), new Vector3(fit.TextX, 0, 0), "0", BestScorePill.FONT_SIZE, UIArt.Gold, HeaderOrder + 3);
        menu._bestPill = pill;
        menu._bestCrown = crown;

        menu._scoreText = AddLabel(node.CreateChild("Score"), new Vector3(0, ScoreY, 0), "0", 1.45f, Palette.Text, HeaderOrder + 3);
        // A faint edge only: a dense one reads as a second, dark copy of the digits behind them.
        menu._scoreText.Outline = UIArt.SoftShadow;

        var pause = node.CreateChild("Pause Button");
        pause.Tag = "Pause Button";
        pause.LocalPosition = new Vector3(4.5f, 1.3f, 0);
        AddSprite(pause, UIArt.PauseButton, new Vector2(0.95f, 0.95f), HeaderOrder + 2);
        pause.AddComponent<BoxCollider2D>().Size = new Vector2(1.3f, 1.3f);

        newBest = BuildNewBestBadge(node);
        return menu;
    }

    private static StatePlayer BuildNewBestBadge(Node header)
    {
        var badge = header.CreateChild("New Best");
        badge.LocalPosition = new Vector3(0, ScoreY - 1.15f, 0);
        badge.LocalScale = new Vector3(0, 0, 1);
        var back = AddSprite(badge, UIArt.BadgeGold, new Vector2(2.9f, 0.66f), HeaderOrder + 4);
        back.DrawMode = SpriteDrawMode.Sliced;
        var text = AddLabel(badge.CreateChild("Text"), new Vector3(0, 0.02f, 0), "NEW BEST!", 0.4f, Color.FromBytes(92, 44, 0), HeaderOrder + 5);
        text.Outline = null;
        var player = header.AddComponent<StatePlayer>();

        void Pose(float scale, float alpha)
        {
            badge.LocalScale = new Vector3(scale, scale, 1);
            back.Opacity = alpha;
            text.Opacity = alpha;
        }

        player.Register(GUIMenu.NEW_BEST_STATE, () =>
        {
            var tweens = header.Context.Tweens;
            Pose(0, 1);
            return tweens.Sequence()
                .Append(tweens.To(() => badge.LocalScale, s => badge.LocalScale = s, Vector3.One, 0.35f).SetEase(Ease.OutBack))
                .AppendInterval(1.6f)
                .Append(tweens.To(() => back.Opacity, a => { back.Opacity = a; text.Opacity = a; }, 0f, 0.4f))
                .AppendCallback(() => Pose(0, 1));
        }, () => Pose(0, 1));
        return player;
    }

    /// <summary>A sprite of the picture at the size, in the sort order; shared by the scene's builders.</summary>
    internal static SpriteRenderer AddSprite(Node node, Picture picture, Vector2 size, int order)
    {
        var sr = node.AddComponent<SpriteRenderer>();
        sr.Picture = picture;
        sr.Size = size;
        sr.SortingOrder = order;
        return sr;
    }

    /// <summary>A shadowed label at the position, in the sort order; shared by the scene's builders.</summary>
    internal static TextLabel AddLabel(Node node, Vector3 position, string text, float size, Color color, int order)
    {
        node.LocalPosition = position;
        var label = node.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.Outline = UIArt.TextShadow;
        label.SortingOrder = order;
        return label;
    }
}
