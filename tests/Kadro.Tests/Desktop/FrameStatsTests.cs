/*
 * Checks how frame timings are gathered, reduced to percentiles and written as CSV. Samples come
 * in through Add with their milliseconds ready, or through Record, which makes them from Stopwatch
 * ticks. FramePercentiles, Summary and WriteCsv then read what was gathered. Only drawn frames
 * become rows; the others are counted on the next drawn one.
 */
using Kadro.Desktop;

namespace Kadro.Tests.Desktop;

public class FrameStatsTests
{
    [Fact]
    public void A_run_longer_than_expected_keeps_every_frame_in_order()
    {
        // The expected count is a hint for the size, not a limit: 5000 samples against 10 must
        // give 5000 rows and the header.
        var stats = new FrameStats(expectedFrames: 10);
        for (int i = 1; i <= 5000; i++) stats.Add(new FrameStats.Sample(0, 0, 0, i));
        var csv = new StringWriter();
        stats.WriteCsv(csv);
        var lines = csv.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(5001, lines.Length);
        Assert.Equal("5000,0.0000,0.0000,0.0000,5000.0000,0,0,0.000", lines[^1]);
        // Frame i took i milliseconds, so each value equals its rank: the median is rank 0.50 ×
        // 5000 = 2500 and the p99 is rank 0.99 × 5000 = 4950.
        Assert.Equal((2500, 4950), stats.FramePercentiles());
    }

    /// <summary>
    /// Nearest rank picks a value that occurred and never averages two. For { 4, 1, 3, 2 } the
    /// sorted ranks are 0.5 × 4 = 2, giving 2 and not 2.5, and 0.99 × 4 = 3.96, rounded up to 4,
    /// giving 4.
    /// </summary>
    [Theory]
    [InlineData(new double[] { 7 }, 7, 7)]
    [InlineData(new double[] { 3, 1, 2 }, 2, 3)]
    [InlineData(new double[] { 4, 1, 3, 2 }, 2, 4)]
    // One hitch in a hundred frames is the p99; the median does not see it.
    [InlineData(new double[] { 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5,
        5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 90, 400 }, 5, 90)]
    public void Median_and_p99_are_nearest_rank_frame_times(double[] frames, double median, double p99)
    {
        var stats = new FrameStats();
        foreach (var f in frames) stats.Add(new FrameStats.Sample(0, 0, 0, f));
        Assert.Equal((median, p99), stats.FramePercentiles());
    }

    [Fact]
    public void The_csv_numbers_frames_from_one_with_invariant_decimals_and_an_empty_run_is_only_the_header()
    {
        var stats = new FrameStats();
        var empty = new StringWriter();
        stats.WriteCsv(empty);
        // The rows end in "\n" on every platform, not in the system's own line ending.
        Assert.Equal("frame,update_ms,submit_ms,present_ms,frame_ms,steps,skipped,cpu_ms\n", empty.ToString());
        Assert.Matches(@"^frame-stats: 0 frames, frame_ms median 0.00 p99 0.00; 0 frames presented, 0 skipped; CPU \d+\.\d\d s; managed heap \d+\.\d MB after the last collection$", stats.Summary());

        var culture = Thread.CurrentThread.CurrentCulture;
        try
        {
            // A comma-decimal locale must not break the columns.
            Thread.CurrentThread.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            stats.Add(new FrameStats.Sample(0.125, 1.5, 2.25, 4, 1, 0, 0.5));
            stats.Add(new FrameStats.Sample(0.1, 1, 2, 3.5, 2, 3, 1.25));
            var csv = new StringWriter();
            stats.WriteCsv(csv);
            Assert.Equal("frame,update_ms,submit_ms,present_ms,frame_ms,steps,skipped,cpu_ms\n1,0.1250,1.5000,2.2500,4.0000,1,0,0.500\n2,0.1000,1.0000,2.0000,3.5000,2,3,1.250\n", csv.ToString());
            // With two frames the median is rank 1, the smaller one, hence 3.50. The summary says
            // 0 skipped although the second sample carries 3: its total does not come from samples
            // passed to Add.
            Assert.StartsWith("frame-stats: 2 frames, frame_ms median 3.50 p99 4.00; 2 frames presented, 0 skipped; CPU ", stats.Summary());
        }
        finally
        {
            Thread.CurrentThread.CurrentCulture = culture;
        }
    }

    [Fact]
    public void Frames_not_drawn_are_counted_on_the_next_drawn_row_and_stay_out_of_the_frame_times()
    {
        var stats = new FrameStats();
        // Ticks per millisecond, since Record takes Stopwatch ticks and the checks below are in
        // milliseconds.
        long ms = System.Diagnostics.Stopwatch.Frequency / 1000;
        // Drawn, two frames that repeated the screen (a long wait each), drawn again after five steps in all.
        stats.Record(0, 1 * ms, 2 * ms, 4 * ms, drawn: true, steps: 1);
        stats.Record(0, 0, 0, 16 * ms, drawn: false, steps: 2);
        stats.Record(0, 0, 0, 16 * ms, drawn: false, steps: 3);
        // The step count is the total since the last drawn frame, so the row shows 5 as passed and
        // not 2 + 3 + 5.
        stats.Record(0, 1 * ms, 3 * ms, 6 * ms, drawn: true, steps: 5);
        var rows = new StringWriter();
        stats.WriteCsv(rows);
        var cells = rows.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Skip(1).Select(l => l.Split(',')).ToArray();
        Assert.Equal(new[] { ("1", "0"), ("5", "2") }, cells.Select(c => (c[5], c[6])));
        Assert.All(cells, c => Assert.True(double.Parse(c[7], System.Globalization.CultureInfo.InvariantCulture) >= 0));
        Assert.Equal((2, 2), (stats.Count, stats.Skipped));
        // The two waits of 16 ms are absent: only the drawn frames of 4 and 6 ms are ranked.
        Assert.Equal((4.0, 6.0), stats.FramePercentiles());
        Assert.Contains("; 2 frames presented, 2 skipped;", stats.Summary());
    }
}
