/*
 * Starts the whole game scene, not the bare fixture, and checks that its start-up produces a
 * complete board at the scene's own position. The harness is stepped until the board reports
 * itself configured; cell positions and pool registrations are examined after that.
 */
using System.Numerics;

namespace Kadro.Tests.Board;

public class BoardSceneTests
{
    [Fact]
    public void The_game_scene_builds_the_real_board_of_a_hundred_cells_in_its_place()
    {
        var h = new GameHarness(seed: 3);
        var board = h.Find<Kadro.Board>()!;
        // The game manager's start-up builds the board once remote configuration and ads have answered.
        Assert.True(h.StepUntil(() => board.pIsConfigured, 60 * 10));
        Assert.Equal(100, board.m_Container!.ChildCount);
        var origin = board.GetWorldPositionByGridIndex(0, 0);
        Assert.Equal(-4.5f, origin.X, 4);
        Assert.Equal(-4.5f + GameSceneBuilder.BoardPosition.Y, origin.Y, 4);
        // The corner cell's centre is at x = 4.5 and its edge at 5, so 4.9 is still inside.
        Assert.True(board.TryGetElementByWorldPosition(new Vector3(4.9f, 5.4f, 0), out var corner));
        Assert.Equal(new GridCoordinate(9, 9), corner!.coordinate);
        var catalogues = h.Find<BoardCatalogues>()!;
        // Pieces are taken from the pool by template, so each shape in the catalogue needs its
        // template registered.
        Assert.All(catalogues.blockConfigures.blocks, b => Assert.True(h.Context.Pool.IsRegistered(b.pieceTemplate)));
        Assert.Empty(h.Log.Errors);
    }
}
