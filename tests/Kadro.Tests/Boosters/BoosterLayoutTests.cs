using System.Numerics;
using Kadro.Engine;
using static Kadro.Tests.Boosters.BoosterFlow;
using static Kadro.Tests.Game.Flow;

namespace Kadro.Tests.Boosters;

public class BoosterLayoutTests
{
    private readonly record struct Box(float Left, float Bottom, float Right, float Top)
    {
        public bool Overlaps(Box o) => Left < o.Right && o.Left < Right && Bottom < o.Top && o.Bottom < Top;
    }

    private static Box Of(SpriteRenderer sr)
    {
        var p = sr.Node.Position;
        var scale = sr.Node.LossyScale;
        var size = sr.DrawSize * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        var pivot = sr.Pivot;
        return new Box(p.X - size.X * pivot.X, p.Y - size.Y * pivot.Y, p.X + size.X * (1 - pivot.X), p.Y + size.Y * (1 - pivot.Y));
    }

    /// <summary>Tall (narrower than 9:16), exactly 9:16, a wider window and near-square ones (the buttons in a column): the buttons and the bar stay on screen and clear of the board and the tray.</summary>
    [Theory]
    [InlineData(720, 1560)]
    [InlineData(720, 1280)]
    [InlineData(900, 1200)]
    [InlineData(1000, 1000)]
    [InlineData(1280, 1024)]
    public void The_booster_row_star_bar_and_chest_fit_the_window_and_keep_clear_of_the_board_and_tray(int width, int height)
    {
        var h = Start(width: width, height: height);
        var game = Manager(h);
        var camera = game.m_Camera;
        var view = new Box(-camera.HalfWidth, -camera.HalfHeight, camera.HalfWidth, camera.HalfHeight);
        var boosters = Controller(h);
        var plates = new[] { BoosterType.ROTATE, BoosterType.SWITCH, BoosterType.BOMB }
            .Select(t => Of(boosters.ButtonFor(t)!.Node.Find("Plate")!.GetComponent<SpriteRenderer>()!)).ToArray();
        var bar = Of(boosters._starProgress!._containerRenderer!);
        var chest = Of(game.m_ChestNode.Find("Art")!.GetComponent<SpriteRenderer>()!);
        var board = Of(game.m_BoardNode.Find("Frame")!.GetComponent<SpriteRenderer>()!);

        foreach (var b in plates.Append(bar).Append(chest))
        {
            Assert.True(b.Left >= view.Left && b.Right <= view.Right && b.Bottom >= view.Bottom && b.Top <= view.Top, $"{b} leaves the view {view}");
            Assert.False(b.Overlaps(board), $"{b} covers the board {board}");
        }

        Assert.False(plates[0].Overlaps(plates[1]) || plates[1].Overlaps(plates[2]));
        Assert.False(bar.Overlaps(chest));
        // The longest piece (five squares at tray size), either way round, stays clear of the buttons in every slot.
        const float reach = 5 * BlockSpawner.TRAY_SCALE / 2;
        foreach (var slot in game.spawner.spawningPositions)
        {
            var p = slot.Position;
            var piece = new Box(p.X - reach, p.Y - reach, p.X + reach, p.Y + reach);
            Assert.False(plates.Any(b => b.Overlaps(piece)), $"a piece in the slot at {p} meets a booster button");
            Assert.False(piece.Overlaps(board) || piece.Overlaps(chest), $"a piece in the slot at {p} meets the board or the chest");
        }
        // The row and the bar read at this size: a button is at least 40 pixels tall.
        Assert.True((plates[0].Top - plates[0].Bottom) * camera.PixelsPerUnit >= 40);
    }
}
