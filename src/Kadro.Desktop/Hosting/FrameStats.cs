using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Kadro.Desktop;

/// <summary>
/// Frame times of a run, for <c>--frame-stats</c>: per drawn frame the game's update, the submission of its
/// draw list, the present (buffer swap and event poll) and the whole frame on the wall clock; then the game steps
/// run so far, the frames before it that were not drawn (they would have shown the same pixels), and the process's
/// CPU time since the frame drawn before (all threads, the GL's rasteriser included). Samples are
/// kept in chunks made ahead of the run, so recording a frame does not allocate; chunks stay under the
/// large-object size, as one large block made at start would count towards a full collection before the
/// first frame and change what the measurement reports.
/// </summary>
internal sealed class FrameStats
{
    public const string Header = "frame,update_ms,submit_ms,present_ms,frame_ms,steps,skipped,cpu_ms";

    private const int ChunkSize = 2048; // 64 KB a chunk

    private readonly List<Sample[]> _chunks = new();
    private int _count;
    private int _skippedSince;
    private TimeSpan _cpuAtLast = Environment.CpuUsage.TotalTime;

    public FrameStats(int expectedFrames = 4096)
    {
        for (int made = 0; made < Math.Max(1, expectedFrames); made += ChunkSize) _chunks.Add(new Sample[ChunkSize]);
    }

    /// <summary>The window's size in pixels when the first frame was shown (0 by 0 before).</summary>
    public (int Width, int Height) WindowSize { get; set; }

    /// <summary>Frames drawn and shown.</summary>
    public int Count => _count;

    /// <summary>Frames not drawn, as they would have shown the pixels already on screen.</summary>
    public int Skipped { get; private set; }

    /// <summary>Frames drawn over the renderer's still layer, when the renderer keeps one.</summary>
    public int? FramesOverStillLayer { get; set; }

    private Sample this[int i] => _chunks[i / ChunkSize][i % ChunkSize];

    /// <summary>What the first frame cost: wall time from the process's launch until it was shown, bytes allocated and gen-2 collections by then.</summary>
    public (double LaunchMs, long AllocatedBytes, int Gen2Collections)? FirstFrame { get; private set; }

    /// <summary>Call right after the first frame is shown.</summary>
    public void MarkFirstFrame()
    {
        if (FirstFrame != null) return;
        double launch = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        FirstFrame = (launch, GC.GetTotalAllocatedBytes(precise: true), GC.CollectionCount(2));
        _loopThread = Environment.CurrentManagedThreadId;
        _loopThreadBytesAtFirst = GC.GetAllocatedBytesForCurrentThread();
    }

    // The game's own thread apart from the whole process: after the first frame, worker threads still build
    // the sound bank and paint the picture pages, which the process-wide figure counts against the frames.
    private int _loopThread;
    private long _loopThreadBytesAtFirst;

    public readonly record struct Sample(double UpdateMs, double SubmitMs, double PresentMs, double FrameMs, long Steps = 0, int Skipped = 0, double CpuMs = 0);

    /// <summary>
    /// Records one frame from four timestamps of <see cref="Stopwatch.GetTimestamp"/>: frame start, after update, after
    /// submit, after present (or the event poll of a frame not drawn); <paramref name="steps"/> is the game steps run so far.
    /// A frame not drawn is only counted, towards the next drawn one's row.
    /// </summary>
    public void Record(long start, long updated, long submitted, long presented, bool drawn = true, long steps = 0)
    {
        if (!drawn)
        {
            Skipped++;
            _skippedSince++;
            return;
        }

        var cpu = Environment.CpuUsage.TotalTime;
        Add(new Sample(Ms(updated - start), Ms(submitted - updated), Ms(presented - submitted), Ms(presented - start), steps, _skippedSince, (cpu - _cpuAtLast).TotalMilliseconds));
        _cpuAtLast = cpu;
        _skippedSince = 0;
    }

    public void Add(Sample sample)
    {
        if (_count == _chunks.Count * ChunkSize) _chunks.Add(new Sample[ChunkSize]);
        _chunks[_count / ChunkSize][_count % ChunkSize] = sample;
        _count++;
    }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    /// <summary>The CSV: the header, then one line per frame numbered from 1.</summary>
    public void WriteCsv(TextWriter writer)
    {
        writer.Write(Header);
        writer.Write('\n');
        var inv = CultureInfo.InvariantCulture;
        for (int i = 0; i < _count; i++)
        {
            var s = this[i];
            writer.Write(string.Create(inv, $"{i + 1},{s.UpdateMs:F4},{s.SubmitMs:F4},{s.PresentMs:F4},{s.FrameMs:F4},{s.Steps},{s.Skipped},{s.CpuMs:F3}\n"));
        }
    }

    /// <summary>Median and 99th percentile of the whole-frame time (nearest rank), 0 without frames.</summary>
    public (double Median, double P99) FramePercentiles()
    {
        if (_count == 0) return (0, 0);
        var times = new double[_count];
        for (int i = 0; i < times.Length; i++) times[i] = this[i].FrameMs;
        Array.Sort(times);
        return (Rank(times, 0.5), Rank(times, 0.99));
    }

    private static double Rank(double[] sorted, double p) => sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];

    public string Summary()
    {
        var (median, p99) = FramePercentiles();
        var line = string.Create(CultureInfo.InvariantCulture, $"frame-stats: {Count} frames, frame_ms median {median:F2} p99 {p99:F2}");
        if (WindowSize.Width > 0) line += string.Create(CultureInfo.InvariantCulture, $"; window {WindowSize.Width}x{WindowSize.Height}");
        if (FirstFrame is { } first)
        {
            line += string.Create(CultureInfo.InvariantCulture,
                $"; first frame {first.LaunchMs:F0} ms after launch, {first.AllocatedBytes / (1024.0 * 1024.0):F1} MB allocated, {first.Gen2Collections} gen-2 collections; peak RSS {PeakRssMb():F0} MB");
        }

        if (FramesOverStillLayer is { } layered) line += string.Create(CultureInfo.InvariantCulture, $"; {layered} frames over the still layer");
        // The heap's size as the last collection left it (0 before any), not counting what was allocated since.
        var heap = GC.GetGCMemoryInfo(GCKind.Any).HeapSizeBytes;
        line += string.Create(CultureInfo.InvariantCulture,
            $"; {Count} frames presented, {Skipped} skipped; CPU {Environment.CpuUsage.TotalTime.TotalSeconds:F2} s; managed heap {heap / (1024.0 * 1024.0):F1} MB after the last collection");
        if (FirstFrame is { } start && Count + Skipped > 1)
        {
            long since = GC.GetTotalAllocatedBytes(precise: true) - start.AllocatedBytes;
            line += string.Create(CultureInfo.InvariantCulture, $"; {since / (double)(Count + Skipped - 1):F0} B allocated a frame after the first");
            if (Environment.CurrentManagedThreadId == _loopThread)
            {
                long own = GC.GetAllocatedBytesForCurrentThread() - _loopThreadBytesAtFirst;
                line += string.Create(CultureInfo.InvariantCulture, $", {own / (double)(Count + Skipped - 1):F0} B of them on the game's thread");
            }
        }

        return line;
    }

    /// <summary>The process's peak resident set (Linux: VmHWM), or 0 where unknown.</summary>
    private static double PeakRssMb()
    {
        try
        {
            if (File.Exists("/proc/self/status"))
            {
                foreach (var l in File.ReadLines("/proc/self/status"))
                {
                    if (l.StartsWith("VmHWM:", StringComparison.Ordinal)) return long.Parse(l[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
                }
            }

            return Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0);
        }
        catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    /// <summary>Writes the CSV to <paramref name="path"/> (directories are created); returns what went wrong, or null.</summary>
    public string? Save(string path)
    {
        try
        {
            Kadro.Engine.GuardedFile.Write(path, file =>
            {
                using var writer = new StreamWriter(file, new UTF8Encoding(false), leaveOpen: true);
                WriteCsv(writer);
            });
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
    }
}
