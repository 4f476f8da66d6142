/*
 * Steps a fixture board frame by frame and pins the timing and end state of its lose and replay
 * animations. Expected counts are in frames of 1/60 s, so they break when a duration, or the frame
 * on which a callback fires, changes. Each test sets up cells, starts the animation with a
 * callback that sets a flag, steps until the flag is set or for a fixed count, then inspects
 * cells, pictures and log.
 */
using System.Numerics;
using Kadro.Engine;

namespace Kadro.Tests.Board;

public class BoardAnimationTests
{
    /// <summary>
    /// Tests the condition before stepping, so an already finished animation gives 0. At the limit
    /// it returns instead of hanging, and the caller's own assertion then fails.
    /// </summary>
    private static int FramesUntil(BoardFixture f, Func<bool> done, int limit = 1000)
    {
        int frames = 0;
        while (!done() && frames < limit)
        {
            f.Run(1);
            frames++;
        }

        return frames;
    }

    [Theory]
    // Empty board: 0.5 s (30 frames) and one frame. Each filled cell adds 0.05 s (3 frames).
    [InlineData(0, 31)]
    [InlineData(40, 31 + 120)]
    public void Lose_animation_costs_a_twentieth_of_a_second_per_filled_cell(int filled, int expectedFrames)
    {
        var f = new BoardFixture();
        // Fills from the bottom row up: 40 cells cover y = 0 to 3, so (9, 3) is the last one
        // filled and (9, 9) stays empty. The star goes to (0, 0) alone.
        for (int i = 0; i < filled; i++) f.Cell(i % 10, i / 10).FillWithData(f.Blue, i == 0, false);
        f.Prefs.SetString(Kadro.Board.PREFS_BOARD_SAVED_DATA, "{\"grid\":[]}");
        bool done = false;
        f.Board.HandleLose(() => done = true);
        Assert.Equal(expectedFrames, FramesUntil(f, () => done));
        // The fallback "x" differs from the expected text, so a deleted key would fail here.
        Assert.Equal("", f.Prefs.GetString(Kadro.Board.PREFS_BOARD_SAVED_DATA, "x"));
        // Losing grays the squares but keeps their data.
        Assert.Equal(filled, f.FilledCount());
        if (filled == 0) return;
        var gray = f.Colours.GetDataByType(GridElementType.Gray);
        var starred = f.Cell(0, 0).m_GrayRenderer!;
        Assert.Same(gray.iconWithStar, starred.Picture);
        Assert.InRange(starred.Opacity, 0.6f, 0.8f);
        Assert.Same(gray.icon, f.Cell(9, 3).m_GrayRenderer!.Picture);
        Assert.Null(f.Cell(9, 9).m_GrayRenderer!.Picture);
    }

    [Fact]
    public void A_classic_replay_completes_one_frame_after_it_starts_and_clears_cells_at_three_tenths()
    {
        var f = new BoardFixture();
        f.Cell(4, 4).FillWithData(f.Blue, true, false);
        // Puts the cell in its lost state directly, without playing the board's lose animation.
        f.Cell(4, 4).HandleLose(null, null);
        bool done = false;
        f.Board.Replay(0, () => done = true);
        f.Run(1);
        Assert.True(done);
        Assert.NotNull(f.Cell(4, 4).typeData);
        Assert.True(f.Cell(4, 4).Node.LocalScale.X < 1f);
        // Frame 17 of the shrink still has its data; frame 18, at 0.3 s, drops it. Another 18
        // frames bring the empty cell back to full scale.
        f.Run(16);
        Assert.NotNull(f.Cell(4, 4).typeData);
        f.Run(1);
        Assert.Null(f.Cell(4, 4).typeData);
        Assert.InRange(f.Cell(4, 4).Node.LocalScale.X, 0f, 1e-3f);
        f.Run(18);
        Assert.Equal(Vector3.One, f.Cell(4, 4).Node.LocalScale);
        Assert.Null(f.Cell(4, 4).m_GrayRenderer!.Picture);
    }

    [Theory]
    [InlineData(1, "Board_Video_1")]
    [InlineData(2, "Board_Video_2")]
    [InlineData(3, "Board_Video_3")]
    [InlineData(5, "Board_Video_1")]
    [InlineData(-4, "Board_Video_1")]
    public void A_demonstration_replay_loads_its_board_after_the_clean(int preloadGameType, string expected)
    {
        var resources = new OverlayTextResources()
            .Set("Board_Video_1", "{\"grid\":[{\"coordX\":1,\"coordY\":0,\"type\":1}]}")
            .Set("Board_Video_2", "{\"grid\":[{\"coordX\":2,\"coordY\":0,\"type\":1}]}")
            .Set("Board_Video_3", "{\"grid\":[{\"coordX\":3,\"coordY\":0,\"type\":1}]}");
        var f = new BoardFixture(resources: resources);
        f.Draw("##########");
        bool done = false;
        f.Board.Replay(preloadGameType, () => done = true);
        Assert.Equal(31, FramesUntil(f, () => done));
        // Each document puts its one cell at x equal to its own number, so "Board_Video_2" gives
        // '2' - '0' = 2 and the filled column tells which board was loaded.
        int x = expected[^1] - '0';
        Assert.Equal(1, f.FilledCount());
        Assert.NotNull(f.Cell(x, 0).typeData);
        Assert.Equal(expected, Kadro.Board.ReplayBoardName(preloadGameType));
    }

    [Fact]
    public void A_missing_replay_board_leaves_the_board_clean()
    {
        var f = new BoardFixture(resources: new OverlayTextResources());
        f.Draw("#", "#");
        bool done = false;
        f.Board.Replay(2, () => done = true);
        FramesUntil(f, () => done);
        // Steps on past the callback so that a late load or error would still be caught.
        f.Run(40);
        Assert.True(done);
        Assert.Equal(0, f.FilledCount());
        Assert.Empty(f.Log.Errors);
    }
}
