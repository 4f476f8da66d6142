/*
 * Builds the world-space booster row, star bar, chest with its reward bubble and the bomb's corner
 * marks out of nodes, sprites, colliders and tweens. BuildBoosters is the way in: it calls one
 * builder for each part and stores the results in the fields of the booster controller and the
 * target frame, which then work with nodes they did not create. Touch finds the buttons and the
 * chest by node tag, so the tags set here must equal the strings PlayerInput switches on. The
 * chest's idle and opening animations are registered as states on a StatePlayer, and
 * HoldWhileUnseen pauses the idle one while it cannot be watched.
 */
using System.Numerics;
using Kadro.Engine;

namespace Kadro;

public static partial class GameSceneBuilder
{
    /// <summary>
    /// Sizes the plate, the press area and the overlays together, and places the plus on the
    /// corner. The icon and text offsets are fixed numbers, so a new size needs them adjusted by
    /// hand.
    /// </summary>
    public static readonly Vector2 BoosterButtonSize = new(2.6f, 1.05f);

    /// <summary>Length of the star bar in world units; the bar is centred on its group's origin.</summary>
    public const float STAR_BAR_LENGTH = 6.0f;

    /// <summary>
    /// The fill is 0.12 lower than this (0.38) and the divider 0.14 lower (0.36), which leaves a
    /// rim of the frame showing above and below them.
    /// </summary>
    public const float STAR_BAR_HEIGHT = 0.5f;

    /// <summary>
    /// Base sorting order: parts add 0 to 8 to it, so the row, bar and chest lie in 22 to 30, under
    /// the bomb's corners at 34 and the bubble at 60 and 61.
    /// </summary>
    private const int RowOrder = 22;
    private const int PopupOrder = 60;

    /// <summary>
    /// The booster row, the star bar and the chest with its bubble, and the bomb's target corners;
    /// every part handed to the booster controller and the target frame. The layout table places the
    /// three groups; everything here is laid out inside them.
    /// </summary>
    private static void BuildBoosters(Node root, BoosterController boosters, BombHighlightTargetHandler bombTarget,
        Node starProgressNode, Node chestNode, Node bonusGroup, Board board)
    {
        BoosterTemplates.Register(root.Context.Pool);
        boosters._definition = BoosterTemplates.Definition;
        boosters._boosterRotateButton = BuildBoosterButton(bonusGroup, "Spin", BoosterArt.SpinIcon, "Use Rotate", "Buy Rotate", BoosterLayout.RowButtonX[0], false);
        boosters._boosterSwitchButton = BuildBoosterButton(bonusGroup, "Switch", BoosterArt.SwitchIcon, "Use Switch", "Buy Switch", BoosterLayout.RowButtonX[1], false);
        boosters._boosterBombButton = BuildBoosterButton(bonusGroup, "Bomb", BoosterArt.BombIcon, "Use Bomb", "Buy Bomb", BoosterLayout.RowButtonX[2], true);
        boosters._starProgress = BuildStarBar(starProgressNode);
        BuildChest(chestNode, boosters);

        // The container is read once, at this moment, so the board must already have it when this
        // method is called.
        bombTarget.m_BoardContainer = board.m_Container;
        var corners = root.CreateChild("BombTarget");
        bombTarget._topLeftCorner = BuildCorner(corners, "TopLeft", false, false);
        bombTarget._topRightCorner = BuildCorner(corners, "TopRight", true, false);
        bombTarget._bottomLeftCorner = BuildCorner(corners, "BottomLeft", false, true);
        bombTarget._bottomRightCorner = BuildCorner(corners, "BottomRight", true, true);
    }

    /// <summary>
    /// Makes one button with two press areas: the body carries useTag and the plus carries buyTag.
    /// PlayerInput acts only when the finger lifts over the same tag it pressed, so sliding from
    /// one area to the other does nothing.
    /// </summary>
    private static ButtonBooster BuildBoosterButton(Node row, string name, Picture icon, string useTag, string buyTag, float x, bool withCancel)
    {
        var node = row.CreateChild(name + " Button");
        node.LocalPosition = new Vector3(x, 0, 0);
        node.Tag = useTag;
        var button = node.AddComponent<ButtonBooster>();
        var collider = node.AddComponent<BoxCollider2D>();
        collider.Size = BoosterButtonSize;
        button.m_Collider = collider;

        var plate = Sprite(node.CreateChild("Plate"), BoosterArt.ButtonPlate, BoosterButtonSize, RowOrder);
        plate.DrawMode = SpriteDrawMode.Sliced;

        // The highlight is 0.3 larger than the plate both ways, so it shows as a rim of 0.15 on
        // each side.
        var highlight = Sprite(node.CreateChild("Highlight"), BoosterArt.ButtonHighlight, BoosterButtonSize + new Vector2(0.3f, 0.3f), RowOrder + 6);
        highlight.DrawMode = SpriteDrawMode.Sliced;
        highlight.Visible = false;
        button.m_HighlightRenderer = highlight;

        var iconNode = node.CreateChild("Icon");
        iconNode.LocalPosition = new Vector3(-0.68f, 0, 0);
        Sprite(iconNode, icon, new Vector2(0.95f, 0.95f), RowOrder + 3);
        button._boosterIconNode = iconNode;

        // Shares the icon's position but sorts one below it, so the burst appears behind the icon.
        var received = node.CreateChild("Received");
        received.LocalPosition = iconNode.LocalPosition;
        Sprite(received, BoosterArt.StarBurst, new Vector2(2f, 2f), RowOrder + 2);
        button._receivedEffect = received;

        var title = Label(node.CreateChild("Name"), new Vector3(0.42f, 0.24f, 0), name, 0.34f, Palette.TextDim, RowOrder + 3);
        title.Outline = null;

        var info = node.CreateChild("Info");
        info.LocalPosition = new Vector3(0.42f, -0.2f, 0);
        button._rotateCountText = Label(info.CreateChild("Count"), Vector3.Zero, "x0", 0.44f, Palette.Text, RowOrder + 4);
        button.m_InfoGroupObject = info;

        // The cancel mark takes the same place as the count and starts hidden. Only the bomb
        // button asks for one; for the others m_CancelButtonRenderer is not set here.
        if (withCancel)
        {
            var cancel = Sprite(node.CreateChild("Cancel"), BoosterArt.Cancel, new Vector2(0.56f, 0.56f), RowOrder + 4);
            cancel.Node.LocalPosition = info.LocalPosition;
            cancel.Visible = false;
            button.m_CancelButtonRenderer = cancel;
        }

        // With a 2.6 by 1.05 button the plus is centred at (1.18, 0.425). Its 0.75 press area then
        // spans x 0.805 to 1.555 and y 0.05 to 0.8, overlapping the body up to x 1.3 and y 0.525,
        // which is why the two need a priority.
        var plus = node.CreateChild("Plus");
        plus.LocalPosition = new Vector3(BoosterButtonSize.X / 2 - 0.12f, BoosterButtonSize.Y / 2 - 0.1f, 0);
        plus.Tag = buyTag;
        Sprite(plus, BoosterArt.Plus, new Vector2(0.5f, 0.5f), RowOrder + 7);
        var buy = plus.AddComponent<BoxCollider2D>();
        buy.Size = new Vector2(0.75f, 0.75f);
        // The "+" sits on the button's corner and wins the press there.
        buy.Priority = 1;
        button.m_PlusObject = plus;

        // Order 8 is the highest in the button, so when shown this cover lies over the icon, the
        // texts and the plus alike.
        var disabled = Sprite(node.CreateChild("Disabled"), BoosterArt.ButtonDisabled, BoosterButtonSize, RowOrder + 8);
        disabled.DrawMode = SpriteDrawMode.Sliced;
        disabled.Visible = false;
        button.m_DisableRenderer = disabled;
        return button;
    }

    /// <summary>
    /// Moves the bar node half a length to the left, so inside it x runs from 0 at the left end to
    /// 6 at the right end while the whole bar stays centred on the group.
    /// </summary>
    private static StarProgress BuildStarBar(Node group)
    {
        var progress = group.AddComponent<StarProgress>();
        var bar = group.CreateChild("Bar");
        bar.LocalPosition = new Vector3(-STAR_BAR_LENGTH / 2, 0, 0);

        var frame = Sprite(bar.CreateChild("Frame"), BoosterArt.BarFrame, new Vector2(STAR_BAR_LENGTH, STAR_BAR_HEIGHT), RowOrder);
        frame.Node.LocalPosition = new Vector3(STAR_BAR_LENGTH / 2, 0, 0);
        frame.DrawMode = SpriteDrawMode.Sliced;
        progress._containerRenderer = frame;

        // Starts with no width. The pivot on the left edge makes a growing width extend to the
        // right from x 0; with a centred pivot it would spread both ways.
        var fill = Sprite(bar.CreateChild("Fill"), BoosterArt.BarFill, new Vector2(0, STAR_BAR_HEIGHT - 0.12f), RowOrder + 1);
        fill.DrawMode = SpriteDrawMode.Sliced;
        fill.Pivot = new Vector2(0, 0.5f);
        progress._progressRenderer = fill;

        var dividers = bar.CreateChild("Dividers");
        Sprite(dividers.CreateChild("Divider"), BoosterArt.Divider, new Vector2(0.07f, STAR_BAR_HEIGHT - 0.14f), RowOrder + 2);
        progress._indicatorContainer = dividers;

        var marker = bar.CreateChild("Star");
        Sprite(marker, BoosterArt.Star, new Vector2(0.78f, 0.78f), RowOrder + 4);
        progress._starNode = marker;
        // A child of the star, so it travels along the bar with it, drawn one order below.
        var burst = marker.CreateChild("Burst");
        Sprite(burst, BoosterArt.StarBurst, new Vector2(1.7f, 1.7f), RowOrder + 3);
        progress._receivedStarEffectObject = burst;
        return progress;
    }

    /// <summary>
    /// The press area belongs to the chest node and the animations move only the art below it, so
    /// squashing or shaking the chest does not change where it can be pressed. The area's 0.18
    /// offset matches the raised art and must follow it.
    /// </summary>
    private static void BuildChest(Node chestNode, BoosterController boosters)
    {
        chestNode.Tag = "Chest";
        var touch = chestNode.AddComponent<BoxCollider2D>();
        touch.Size = new Vector2(1.5f, 1.35f);
        touch.Offset = new Vector2(0, 0.18f);
        var art = chestNode.CreateChild("Art");
        // Raised a little, so the chest sits on the board's top-right corner without covering it.
        art.LocalPosition = new Vector3(0, 0.18f, 0);
        var sprite = Sprite(art, BoosterArt.ChestClosed, new Vector2(1.45f, 1.3f), RowOrder + 2);
        // A sibling of the art, not its child, so the glow keeps its shape while the chest is
        // squashed and turned.
        var glow = Sprite(chestNode.CreateChild("Glow"), BoosterArt.StarBurst, new Vector2(2.6f, 2.6f), RowOrder + 1);
        glow.Node.LocalPosition = art.LocalPosition;
        glow.Visible = false;
        var point = chestNode.CreateChild("RewardingPoint");
        point.LocalPosition = new Vector3(0, 0.5f, 0);
        boosters._chestRewardingPoint = point;

        var player = chestNode.AddComponent<StatePlayer>();
        var tweens = chestNode.Context.Tweens;
        // Puts back every property the two animations change on the art, and hides the glow. Both
        // states call it before building their sequence, so a play cut off in mid-shake does not
        // leave a tilted or open chest for the next one.
        void Rest()
        {
            sprite.Picture = BoosterArt.ChestClosed;
            glow.Visible = false;
            art.LocalScale = Vector3.One;
            art.LocalRotation = 0;
        }

        // After a payout (and at the start) the chest breathes and gives a little shake a few times, then rests: a
        // loop that ran for ever would have every still frame drawn again, for a chest the player has long noticed.
        var hold = chestNode.AddComponent<HoldWhileUnseen>();
        player.Register(BoosterController.CHEST_IDLE_STATE, () =>
        {
            Rest();
            // The same sequence goes to the state player and to the holder, which must have the
            // current one to pause it. One pass lasts 3.48 s, so three take about 10.4 s.
            return hold.Tween = tweens.Sequence()
                .Append(art.ScaleTo(new Vector3(1.05f, 0.96f, 1), 0.6f).SetEase(Ease.InOutSine))
                .Append(art.ScaleTo(Vector3.One, 0.6f).SetEase(Ease.InOutSine))
                .Append(art.LocalRotateTo(-6f, 0.08f))
                .Append(art.LocalRotateTo(6f, 0.16f))
                .Append(art.LocalRotateTo(-4f, 0.14f))
                .Append(art.LocalRotateTo(0f, 0.1f))
                .AppendInterval(1.8f)
                .SetLoops(ChestIdleLoops);
        }, Rest);
        player.Register(BoosterController.CHEST_OPEN_STATE, () =>
        {
            Rest();
            // The shake takes 0.85 s with the chest still closed, then the picture changes just
            // before the spring up. The glow fades in during that spring, stays 2.6 s and is faded
            // out before Rest closes the chest, about 4.2 s after the start.
            return tweens.Sequence()
                .Append(art.ScaleTo(new Vector3(1.2f, 0.85f, 1), 0.25f).SetEase(Ease.OutQuad))
                .Append(art.LocalRotateTo(-8f, 0.1f))
                .Append(art.LocalRotateTo(8f, 0.2f))
                .Append(art.LocalRotateTo(-8f, 0.2f))
                .Append(art.LocalRotateTo(0f, 0.1f))
                .AppendCallback(() =>
                {
                    sprite.Picture = BoosterArt.ChestOpen;
                    glow.Visible = true;
                    glow.Color = Color.White;
                })
                .Append(art.ScaleTo(new Vector3(1.15f, 1.15f, 1), 0.35f).SetEase(Ease.OutBack))
                .Join(glow.FadeTo(0.6f, 0.35f))
                .AppendInterval(2.6f)
                .Append(glow.FadeTo(0f, 0.4f))
                .AppendCallback(Rest);
        }, Rest);
        boosters._chestAnimator = player;

        // Hangs below and to the left of the chest: the bubble spans x -2.6 to -0.5 and y -1.765
        // to -0.535 from the chest's origin. Being outside the art, it does not shake with it.
        var popupNode = chestNode.CreateChild("Popup");
        popupNode.LocalPosition = new Vector3(-1.55f, -1.15f, 0);
        var popup = popupNode.AddComponent<ChestPopup>();
        Sprite(popupNode.CreateChild("Bubble"), BoosterArt.Bubble, new Vector2(2.1f, 1.23f), PopupOrder);
        // The bomb icon and the "x1" are only starting contents; the popup is given all three
        // booster pictures below to choose from.
        var icon = Sprite(popupNode.CreateChild("Icon"), BoosterArt.BombIcon, new Vector2(0.72f, 0.72f), PopupOrder + 1);
        icon.Node.LocalPosition = new Vector3(-0.42f, -0.1f, 0);
        popup._iconRenderer = icon;
        popup._amountText = Label(popupNode.CreateChild("Amount"), new Vector3(0.45f, -0.1f, 0), "x1", 0.46f, Palette.BoardFrame, PopupOrder + 1);
        popup._amountText.Outline = null;
        popup._iconRotateSprite = BoosterArt.SpinIcon;
        popup._iconSwitchSprite = BoosterArt.SwitchIcon;
        popup._iconBombSprite = BoosterArt.BombIcon;
        boosters._chestPopup = popup;
    }

    /// <summary>
    /// Holds a looping tween still while the match is not in play (loading, a lost match) or a popup is open over the
    /// board: nobody watches it then, and a draw that changes under a popup has the whole popup drawn again every frame.
    /// Its loops are thus the player's to see.
    /// </summary>
    private sealed class HoldWhileUnseen : Component
    {
        /// <summary>
        /// Replaced each time the idle state starts; null until the first start.
        /// </summary>
        public Sequence? Tween;
        private GameManager? _game;

        protected override void OnFrame()
        {
            // A finished sequence is left alone, so closing a popup does not set a rested chest
            // moving again.
            if (Tween == null || Tween.IsComplete) return;
            _game ??= Context.Components.Find<GameManager>();
            // A game manager that has not been found also counts as unseen, so the tween is held
            // until one exists and is playing; the lookup is repeated each frame until it
            // succeeds.
            bool unseen = ModalStack.Of(Context).AnyOpen || _game is not { pState: GameState.Playing };
            if (unseen && Tween.IsPlaying) Tween.Pause();
            else if (!unseen && !Tween.IsPlaying) Tween.Play();
        }
    }

    /// <summary>How many times the chest's idle breath and shake play before it rests (about 10 s).</summary>
    internal const int ChestIdleLoops = 3;

    /// <summary>
    /// The offset is half the 0.62 art. For the top-left corner the art is centred at (0.31, -0.31)
    /// and covers x 0 to 0.62 and y -0.62 to 0, so placing the node on a corner of the target
    /// square is enough.
    /// </summary>
    private static Node BuildCorner(Node parent, string name, bool right, bool bottom)
    {
        var node = parent.CreateChild(name);
        var sr = Sprite(node.CreateChild("Art"), BoosterArt.TargetCorner, new Vector2(0.62f, 0.62f), 34);
        // The picture is a top-left corner; its corner point sits on the node, the arms reach into the square.
        sr.Node.LocalPosition = new Vector3(right ? -0.31f : 0.31f, bottom ? 0.31f : -0.31f, 0);
        sr.FlipX = right;
        sr.FlipY = bottom;
        return node;
    }

    private static SpriteRenderer Sprite(Node node, Picture picture, Vector2 size, int order) => UIScreens.AddSprite(node, picture, size, order);

    private static TextLabel Label(Node node, Vector3 position, string text, float size, Color color, int order) =>
        UIScreens.AddLabel(node, position, text, size, color, order);
}
