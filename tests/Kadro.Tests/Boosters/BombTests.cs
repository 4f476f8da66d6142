using System.Numerics;
using Kadro.Engine;
using static Kadro.Tests.Boosters.BoosterFlow;
using static Kadro.Tests.Game.Flow;

namespace Kadro.Tests.Boosters;

public class BombTests
{
    private static IEnumerable<(int X, int Y)> Everything() =>
        Enumerable.Range(0, 10).SelectMany(x => Enumerable.Range(0, 10).Select(y => (x, y)));

    private static bool Filled(GameHarness h, int x, int y) => Manager(h).board.GetElement(x, y)!.pIsFilled;

    /// <summary>Picks the bomb up from the middle slot and holds it over the cell (it rides 3.5 units above the finger).</summary>
    private static void HoldBomb(GameHarness h, int x, int y)
    {
        var to = Cell(h, x, y) - new Vector2(0, Block.LIFT_ABOVE_FINGER);
        HoldAt(h, 1, to);
        // One more small move, so the targeting sees the bomb where it came to rest.
        h.DragTo(to + new Vector2(0.01f, 0));
        h.Step();
    }

    /// <summary>The drop cell, and which corners of its target frame stand on the board (TL, TR, BL, BR).</summary>
    [Theory]
    [InlineData(0, 0, "0100")]
    [InlineData(9, 9, "0010")]
    [InlineData(9, 0, "1000")]
    [InlineData(0, 5, "0101")]
    [InlineData(5, 9, "0011")]
    [InlineData(5, 5, "1111")]
    public void The_bomb_clears_the_filled_cells_of_its_5_by_5_square_cut_by_the_board_edges_and_scores_nothing(int cx, int cy, string corners)
    {
        var h = StartWith(bomb: 1);
        // The board full but for the first row's far cell, so no line is complete; one starred cell is in the square.
        var filled = Everything().Where(c => c != (9 - cx / 5 * 9, 9 - cy / 5 * 9)).ToArray();
        Arrange(h, filled, new Piece?[] { new(3), new(3), new(3) }, (cx, cy));
        var game = Manager(h);
        int score = game.scoreController.currentScore;

        TapButton(h, BoosterType.BOMB);
        Assert.True(Controller(h).enabledBomb);
        Assert.NotNull(game.spawner.GetBlockBomb());
        h.Step(20);
        Assert.All(Enumerable.Range(0, 3), i => Assert.Equal(0f, game.spawner.GetBlock(i)!.Node.LocalScale.X, 3));

        HoldBomb(h, cx, cy);
        var frame = game.m_BombHighlightTargetHandler;
        var shown = new[] { frame._topLeftCorner, frame._topRightCorner, frame._bottomLeftCorner, frame._bottomRightCorner }
            .Select(c => BombHighlightTargetHandler.IsShown(c) ? '1' : '0');
        Assert.Equal(corners, new string(shown.ToArray()));

        h.Release();
        h.Step(30);

        var expected = filled.Where(c => Math.Abs(c.X - cx) <= 2 && Math.Abs(c.Y - cy) <= 2).ToHashSet();
        foreach (var (x, y) in Everything()) Assert.Equal(filled.Contains((x, y)) && !expected.Contains((x, y)), Filled(h, x, y));
        Assert.Equal(score, game.scoreController.currentScore);
        Assert.Equal(0, Controller(h).pBombRemainingCount);
        Assert.Equal(1, Logged(h, "use_bomb"));
        Assert.False(Controller(h).enabledBomb);
        Assert.Null(game.spawner.GetBlockBomb());
        Assert.Equal(1, Played(h, s => s.m_BombClip));
        // The starred cell's star flies to the bar like one from a line.
        Assert.True(h.StepUntil(() => Controller(h)._starProgress!.pChestCollectedStars == 1, 240));
        h.Step(20);
        Assert.All(Enumerable.Range(0, 3), i => Assert.Equal(BlockSpawner.TRAY_SCALE, game.spawner.GetBlock(i)!.Node.LocalScale.X, 3));
        Assert.Empty(h.Log.Errors);
    }

    [Fact]
    public void Putting_the_bomb_back_or_dropping_it_off_the_board_spends_nothing()
    {
        var h = StartWith(bomb: 1);
        Arrange(h, new[] { (4, 4) }, new Piece?[] { new(3), new(3), new(3) });
        var game = Manager(h);
        TapButton(h, BoosterType.BOMB);
        TapButton(h, BoosterType.BOMB);
        Assert.False(Controller(h).enabledBomb);
        Assert.Null(game.spawner.GetBlockBomb());
        Assert.True(Controller(h)._boosterSwitchButton!.pIsEnabled);

        TapButton(h, BoosterType.BOMB);
        Assert.False(Controller(h)._boosterSwitchButton!.pIsEnabled);
        var bomb = game.spawner.GetBlockBomb()!;
        var home = bomb.originalPosition;
        // Off the board to the left, then let go: it flies home with the failure sound.
        h.Drag(SlotPoint(h, 1), SlotPoint(h, 1) + new Vector2(-9f, 0));
        Assert.True(h.StepUntil(() => !bomb.pShouldMove, 120));
        Assert.Equal(home, bomb.Node.Position);
        Assert.True(Controller(h).enabledBomb);
        Assert.Equal(1, Played(h, s => s.m_PlacedFailedClip));

        // A touch taken away mid-drag is no drop either.
        HoldBomb(h, 4, 4);
        h.Input.Lose();
        h.Step(30);
        Assert.True(h.StepUntil(() => !bomb.pShouldMove, 120));
        Assert.Equal(home, bomb.Node.Position);

        // Nor is the window losing focus while the bomb is held, even when the finger is lifted over
        // the board afterwards; the hidden tray stays hidden.
        HoldBomb(h, 4, 4);
        h.LoseFocus();
        h.GainFocus();
        h.Release();
        h.Step(3);
        Assert.All(Enumerable.Range(0, 3), i => Assert.Equal(0f, game.spawner.GetBlock(i)!.Node.LocalScale.X, 3));
        Assert.True(game.board.GetElement(4, 4)!.pIsFilled);
        Assert.Equal(1, Controller(h).pBombRemainingCount);
        Assert.Equal(0, Logged(h, "use_bomb"));
    }

    [Fact]
    public void A_bomb_on_an_empty_square_still_explodes_and_is_spent()
    {
        var h = StartWith(bomb: 2);
        Arrange(h, new[] { (0, 0) }, new Piece?[] { new(3), new(3), new(3) });
        TapButton(h, BoosterType.BOMB);
        HoldBomb(h, 7, 7);
        var frame = Manager(h).m_BombHighlightTargetHandler;
        Assert.False(BombHighlightTargetHandler.IsShown(frame._topLeftCorner));
        h.Release();
        h.Step(10);
        Assert.True(Manager(h).board.GetElement(0, 0)!.pIsFilled);
        Assert.Equal(1, Controller(h).pBombRemainingCount);
        Assert.Equal(1, Logged(h, "use_bomb"));
    }

    [Fact]
    public void A_release_with_no_bomb_in_the_tray_is_an_error_and_changes_nothing()
    {
        var h = StartWith(bomb: 1);
        Arrange(h, new[] { (4, 4) }, new Piece?[] { new(3), new(3), new(3) });
        Manager(h).HandlePlacedBomb();
        Assert.Contains(h.Log.Errors, l => l.Contains("Error when placing bomb. Can't find bomb in blockSpawner", StringComparison.Ordinal));
        Assert.True(Manager(h).board.GetElement(4, 4)!.pIsFilled);
        Assert.Equal(1, Controller(h).pBombRemainingCount);
    }
}
