using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kadro;
using Kadro.Engine;

namespace Kadro.Bench;

/// <summary>
/// A piece held over the game board. <see cref="DragFrame"/> is one whole frame with the finger moving
/// along a sweep through a row that the piece would complete (off the board, over occupied cells,
/// fitting, breaking lines); <see cref="DragEvaluation"/> is the evaluation alone, held where the piece
/// fits and completes its rows, the costliest case. Both must allocate nothing. The device is offline: online,
/// the ad networks that never fill here are asked again every 15 to 25 s, about 2 KB a time, which showed
/// as 1 B an operation in <see cref="DragFrame"/> without being any part of the drag.
/// </summary>
[MemoryDiagnoser]
public class DragBenchmarks
{
    private const int PathFrames = 60;

    private GameHarness _harness = null!;
    private GameManager _game = null!;
    private readonly Vector2[] _screenPath = new Vector2[PathFrames];
    private Vector3 _fingerAtAnchor;
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        // Past the first-start lesson, whose tray has no piece in the first slot.
        var preferences = new MemoryPreferenceStore();
        preferences.SetInt(PrefsKeys.PREFS_SHOWN_TUTORIAL, 1);
        _harness = new GameHarness(seed: 11, preferences: preferences, repeatable: true);
        _harness.Device.InternetReachability = NetworkReachability.NotReachable;
        _game = _harness.Find<GameManager>()!;
        if (!_harness.StepUntil(() => _game.pState == GameState.Playing)) throw new InvalidOperationException("The match never started.");
        _harness.StepSeconds(1);

        var block = _game.spawner.GetBlock(0)!;
        var anchor = PrepareBreakableRows(_game, block.relativeGridCoordinates);
        var cell = _game.board.GetWorldPositionByGridIndex(anchor.x, anchor.y);
        var first = block.elements[0].Node.LocalPosition;
        var finger = new Vector2(cell.X - first.X, cell.Y - first.Y - Block.LIFT_ABOVE_FINGER);
        _fingerAtAnchor = new Vector3(finger, 0);
        for (int i = 0; i < PathFrames; i++)
        {
            float t = i / (float)(PathFrames - 1);
            float dx = (MathF.Abs(t * 2 - 1) * 2 - 1) * 6;
            _screenPath[i] = _harness.WorldToScreen(finger + new Vector2(dx, 0));
        }

        var slot = _game.spawner.spawningPositions[0].Position;
        _harness.Press(new Vector2(slot.X, slot.Y));
        _harness.Step(3);
        // Two sweeps: the first move's shrink tween and every first use are behind us.
        for (int i = 0; i < PathFrames * 2; i++) DragFrame();
        _harness.DragTo(finger);
        _harness.Step(10);
    }

    [Benchmark]
    public void DragFrame()
    {
        _harness.Input.MoveTo(_screenPath[_next]);
        _next = (_next + 1) % PathFrames;
        _harness.Step();
    }

    [Benchmark]
    public void DragEvaluation() => _game.MoveBlock(0, _fingerAtAnchor);

    /// <summary>Fills the rows the piece covers at a central anchor, except under the piece, so placing it there completes them.</summary>
    private static GridCoordinate PrepareBreakableRows(GameManager game, List<GridCoordinate> offsets)
    {
        var board = game.board;
        board.ResetAllElements();
        var anchor = new GridCoordinate(4, 4);
        while (!Inside(offsets, anchor)) anchor = new GridCoordinate(anchor.x + (anchor.x < 5 ? 1 : -1), anchor.y + (anchor.y < 5 ? 1 : -1));

        var red = game.gridElementTypeConfigures.GetDataByType(GridElementType.Red);
        foreach (var o in offsets)
        {
            int row = anchor.y + o.y;
            for (int x = 0; x < Board.GRID_NUMBER; x++)
            {
                if (!offsets.Exists(p => anchor.x + p.x == x && anchor.y + p.y == row)) board.GetElement(x, row)!.FillWithData(red, false, false);
            }
        }

        return anchor;
    }

    private static bool Inside(List<GridCoordinate> offsets, GridCoordinate anchor) =>
        offsets.TrueForAll(o => anchor.x + o.x is >= 0 and < Board.GRID_NUMBER && anchor.y + o.y is >= 0 and < Board.GRID_NUMBER);
}
