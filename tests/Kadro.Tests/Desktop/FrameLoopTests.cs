using Kadro.Desktop;

namespace Kadro.Tests.Desktop;

public class FrameLoopTests
{
    [Fact]
    public void Real_time_becomes_whole_fixed_steps_and_the_remainder_carries_over()
    {
        var s = new FixedStepper(1.0 / 60, maxStepsPerFrame: 5);
        Assert.Equal(1, s.Advance(1.0 / 60));
        Assert.Equal(0, s.Advance(0.010));
        Assert.Equal(1, s.Advance(0.010)); // 20 ms accumulated: one step, 3.3 ms left
        Assert.Equal(2, s.Advance(2.0 / 60 - 0.001));
        int total = 0;
        for (int i = 0; i < 600; i++) total += s.Advance(1.0 / 60);
        Assert.Equal(600, total);
    }

    [Fact]
    public void A_stall_runs_at_most_the_cap_and_drops_the_backlog()
    {
        var s = new FixedStepper(1.0 / 60, maxStepsPerFrame: 5);
        Assert.Equal(5, s.Advance(2.0));
        Assert.Equal(1, s.Advance(1.0 / 60));
        Assert.Equal(0, s.Advance(-1));
        Assert.Equal(0, s.Advance(double.NaN));

        // After standing still on purpose (minimised) the gathered time is forgotten.
        Assert.Equal(0, s.Advance(0.015));
        s.Reset();
        Assert.Equal(0, s.Advance(0.003));
    }

    [Fact]
    public void Minimising_pauses_and_takes_focus_and_only_changes_are_reported()
    {
        var w = new WindowState();
        w.Reset(windowFocused: true, minimized: false);
        Assert.Equal(new WindowState.Change(null, null), w.Update(true, false));
        Assert.Equal(new WindowState.Change(false, null), w.Update(false, false));
        Assert.Equal(new WindowState.Change(null, true), w.Update(false, true));
        Assert.Equal(new WindowState.Change(true, false), w.Update(true, false));
        // A window minimised while focused loses focus and pauses in one go.
        Assert.Equal(new WindowState.Change(false, true), w.Update(true, true));
    }

    [Theory]
    [InlineData(1280, 1024, 490, 870)]
    [InlineData(1920, 1080, 517, 918)]
    [InlineData(1920, 1200, 574, 1020)]
    [InlineData(0, 0, 540, 960)]
    [InlineData(800, 2000, 680, 1208)]
    public void The_window_is_portrait_9_by_16_and_fits_the_monitor(int mw, int mh, int w, int h)
    {
        var size = DesktopWindow.PortraitSize(mw, mh);
        Assert.Equal((w, h), size);
        // Never narrower than 9:16, or the game would take its tall layout for a rounding error.
        Assert.True((float)size.Width / size.Height >= Kadro.MultipleResolutionCamera.NARROW_ASPECT);
    }
}
