using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Kadro.Desktop;

/// <summary>
/// The main loop's clock: real time between frames, and a sleep to the next frame's time. It sleeps without a busy
/// tail (raylib's own frame limiter spins the last 5 % of every wait, which alone is about 0.05 CPU-seconds a
/// second), so that a frame with nothing to draw costs only its step and an event poll.
/// </summary>
internal sealed partial class FramePacer
{
    private long _last = Stopwatch.GetTimestamp();
    private long _next;

    /// <summary>Seconds since the previous call (or since the pacer was made).</summary>
    public double Tick()
    {
        long now = Stopwatch.GetTimestamp();
        double elapsed = (now - _last) / (double)Stopwatch.Frequency;
        _last = now;
        return elapsed;
    }

    /// <summary>Starts counting anew from now (after the loop stood still on purpose).</summary>
    public void Restart()
    {
        _last = Stopwatch.GetTimestamp();
        _next = _last;
    }

    /// <summary>
    /// Sleeps until the next frame of a clock at <paramref name="framesPerSecond"/>. The frames keep their own beat: a
    /// late frame is followed by a shorter wait, and one late by more than a frame starts the beat again from now.
    /// </summary>
    public void WaitForNext(int framesPerSecond)
    {
        long interval = Stopwatch.Frequency / Math.Max(1, framesPerSecond);
        long now = Stopwatch.GetTimestamp();
        _next = _next == 0 || now - _next > interval ? now + interval : _next + interval;
        if (_next > now) Sleep(_next - now);
    }

    /// <summary>Sleeps for <paramref name="ticks"/> of <see cref="Stopwatch"/> time, to within the system's timer.</summary>
    public static void Sleep(long ticks)
    {
        if (ticks <= 0) return;
        long nanoseconds = (long)(ticks * (1e9 / Stopwatch.Frequency));
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
        {
            var span = new TimeSpec { Seconds = (nint)(nanoseconds / 1_000_000_000), Nanoseconds = (nint)(nanoseconds % 1_000_000_000) };
            // An interrupted sleep (a signal) simply ends early: the next frame comes a little sooner.
            NanoSleep(in span, IntPtr.Zero);
            return;
        }

        // Elsewhere in whole milliseconds, rounded up so that the beat is never early.
        Thread.Sleep((int)((nanoseconds + 999_999) / 1_000_000));
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public nint Seconds;
        public nint Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "nanosleep")]
    private static partial int NanoSleep(in TimeSpec duration, IntPtr remaining);
}
