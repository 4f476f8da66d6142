using System.Numerics;
using Kadro.Engine;

namespace Kadro;

/// <summary>Local positions of the screen's groups for one screen shape and booster setting.</summary>
public readonly record struct BoosterLayout(
    Vector3 ScoreGroup, Vector3 Board, Vector3 BonusGroup, Vector3 TrayGroup, Vector3 StarProgress, Vector3 Chest, Vector3 Menu)
{
    /// <summary>True when the booster buttons and the tray's slots run down columns instead of along rows.</summary>
    public bool Stacked { get; init; }

    /// <summary>Steps between neighbouring tray slots and booster buttons down a stacked column.</summary>
    public const float STACKED_SLOT_STEP = 3.6f;
    public const float STACKED_BUTTON_STEP = 1.5f;

    /// <summary>Square: how far the phone layout's header and board move down, and the columns' distance from the board.</summary>
    public const float SQUARE_SHIFT_DOWN = 2.4f;
    public const float SQUARE_BOOSTER_COLUMN_DX = -6.8f;
    public const float SQUARE_TRAY_COLUMN_DX = 6.8f;

    /// <summary>Square: the board's x with the booster column on its left, and without it (board and tray centred).</summary>
    public const float SQUARE_BOARD_X = -0.35f;
    public const float SQUARE_BOARD_X_NO_BOOSTERS = -1.85f;

    /// <summary>Home positions of the three tray slots along a row, in the tray group's local space.</summary>
    public static readonly Vector3[] RowSlotPositions = { new(-3.4f, 0, 0), new(0, 0, 0), new(3.4f, 0, 0) };

    /// <summary>Centres of the three booster buttons along a row (Spin, Switch, Bomb): over the tray's slots.</summary>
    public static readonly float[] RowButtonX = { -3.3f, 0f, 3.3f };

    /// <summary>Local position of a tray slot (0 to 2) in the tray group.</summary>
    public Vector3 SlotPosition(int slot) =>
        Stacked ? new Vector3(0, (1 - slot) * STACKED_SLOT_STEP, 0) : RowSlotPositions[slot];

    /// <summary>Local position of a booster button (0 to 2, left to right or top to bottom) in the booster group.</summary>
    public Vector3 ButtonPosition(int button) =>
        Stacked ? new Vector3(0, (1 - button) * STACKED_BUTTON_STEP, 0) : new Vector3(RowButtonX[button], 0, 0);

    /// <summary>The layout table: tall screens (narrower than 9:16) get their own column.</summary>
    public static BoosterLayout For(bool tall, bool boosters)
    {
        var score = boosters ? new Vector3(0, 0.83f, 0) : new Vector3(0, 0.3f, 0);
        if (tall)
        {
            return new BoosterLayout(score, new(0, 0.5f, 0), new(0, -6.15f, 0), new(0, -8.18f, 0),
                new(-0.76f, 6.64f, 0), new(3.8f, 6.46f, 0), new(0, 8.25f, 0));
        }

        return boosters
            ? new BoosterLayout(score, new(0, 0.55f, 0), new(0, -5.87f, 0), new(0, -7.69f, 0),
                new(-0.76f, 6.43f, 0), new(3.8f, 6.25f, 0), new(0, 7.75f, 0))
            : new BoosterLayout(score, new(0, 0, 0), new(0, -5.87f, 0), new(0, -6.8f, 0),
                new(-0.76f, 6.43f, 0), new(3.8f, 6.25f, 0), new(0, 7.75f, 0));
    }

    /// <summary>Visible half-height the tall column is drawn for (a 9:19.5 phone, about); taller windows spread it.</summary>
    public const float TALL_DESIGN_HALF_HEIGHT = 11.4f;

    /// <summary>
    /// A window taller than the tall column was made for: the header and star bar move up and the booster
    /// row and tray down by half the extra height each, so the groups stay spread over the window instead
    /// of leaving empty bands above and below.
    /// </summary>
    private static BoosterLayout Stretched(BoosterLayout l, float halfHeight)
    {
        var up = new Vector3(0, MathF.Max(0, halfHeight - TALL_DESIGN_HALF_HEIGHT) * 0.5f, 0);
        return l with { Menu = l.Menu + up, StarProgress = l.StarProgress + up, Chest = l.Chest + up, BonusGroup = l.BonusGroup - up, TrayGroup = l.TrayGroup - up };
    }

    /// <summary>Centre of the right-hand column of the landscape layout; the board's centre mirrors it.</summary>
    public const float LANDSCAPE_COLUMN_X = 5.75f;

    public const float LANDSCAPE_BOARD_X = -5.6f;

    /// <summary>
    /// The layout for a screen shape. Tall and portrait screens use the phone table above; a landscape
    /// window puts the board on the left and, in the column beside it, the header, the star bar and
    /// chest under it, the booster row and the tray, each group the same size and in the same order
    /// as in portrait.
    /// </summary>
    public static BoosterLayout For(ScreenShape shape, bool boosters, float halfHeight = TALL_DESIGN_HALF_HEIGHT)
    {
        if (shape == ScreenShape.Tall) return Stretched(For(true, boosters), halfHeight);
        if (shape == ScreenShape.Square) return Square(boosters);
        if (shape != ScreenShape.Landscape) return For(false, boosters);
        var portrait = For(false, boosters);
        const float x = LANDSCAPE_COLUMN_X;
        var menu = new Vector3(x, boosters ? 4.3f : 3.6f, 0);
        return new BoosterLayout(
            ScoreGroup: portrait.ScoreGroup + new Vector3(x, 0, 0),
            Board: new Vector3(LANDSCAPE_BOARD_X, 0, 0),
            BonusGroup: new Vector3(x, -1.05f, 0),
            TrayGroup: new Vector3(x, boosters ? -4.15f : -2.6f, 0),
            // The star bar and the chest keep their places under the header.
            StarProgress: menu + (portrait.StarProgress - portrait.Menu),
            Chest: menu + (portrait.Chest - portrait.Menu),
            Menu: menu);
    }

    /// <summary>
    /// About square: the phone layout's header and board, moved down into a shorter view, with the
    /// booster buttons in a column on the board's left and the tray's slots stacked on its right, level
    /// with the board. Without boosters the board and tray are centred instead.
    /// </summary>
    private static BoosterLayout Square(bool boosters)
    {
        // Without boosters the header and board keep the same places: there is no star bar to make room for.
        var portrait = For(false, boosters: true);
        var x = new Vector3(boosters ? SQUARE_BOARD_X : SQUARE_BOARD_X_NO_BOOSTERS, 0, 0);
        var down = new Vector3(0, SQUARE_SHIFT_DOWN, 0);
        var board = portrait.Board + x - down;
        return new BoosterLayout(
            ScoreGroup: portrait.ScoreGroup + x - down,
            Board: board,
            BonusGroup: board + new Vector3(SQUARE_BOOSTER_COLUMN_DX, 0, 0),
            TrayGroup: board + new Vector3(SQUARE_TRAY_COLUMN_DX, 0, 0),
            StarProgress: portrait.StarProgress + x - down,
            Chest: portrait.Chest + x - down,
            Menu: portrait.Menu + x - down) { Stacked = true };
    }
}

/// <summary>The scene's groups a <see cref="BoosterLayout"/> places.</summary>
public readonly record struct BoosterLayoutGroups(
    Node ScoreGroup, Node Board, Node BonusGroup, Node TrayGroup, Node StarProgress, Node Chest, Node Menu)
{
    /// <summary>The tray's three slots and the three booster buttons, in order; rows or columns by layout.</summary>
    public IReadOnlyList<Node> TraySlots { get; init; } = Array.Empty<Node>();
    public IReadOnlyList<Node> BoosterButtons { get; init; } = Array.Empty<Node>();
}

/// <summary>
/// Places the screen's groups for the booster setting and the screen's shape. The game applies it at
/// start-up and again whenever the window changes size, so the layout follows the window.
/// </summary>
public static class BoosterLayoutPlacement
{
    /// <summary>Shows the booster groups or not and moves every group to its place for the camera's shape.</summary>
    public static void Apply(BoosterLayoutGroups groups, Camera2D camera, bool boosters)
    {
        var shape = ScreenShapes.For(camera.Aspect);
        groups.Chest.SetActive(boosters);
        groups.StarProgress.SetActive(boosters);
        groups.BonusGroup.SetActive(boosters);
        var layout = BoosterLayout.For(shape, boosters, MultipleResolutionCamera.HalfHeightFor(camera.Aspect));
        groups.ScoreGroup.LocalPosition = layout.ScoreGroup;
        groups.Board.LocalPosition = layout.Board;
        groups.BonusGroup.LocalPosition = layout.BonusGroup;
        groups.TrayGroup.LocalPosition = layout.TrayGroup;
        groups.StarProgress.LocalPosition = layout.StarProgress;
        groups.Chest.LocalPosition = layout.Chest;
        groups.Menu.LocalPosition = layout.Menu;
        for (int i = 0; i < groups.TraySlots.Count; i++) groups.TraySlots[i].LocalPosition = layout.SlotPosition(i);
        for (int i = 0; i < groups.BoosterButtons.Count; i++) groups.BoosterButtons[i].LocalPosition = layout.ButtonPosition(i);
    }
}
