using System.Diagnostics;
using System.Numerics;
using Kadro.Engine;

namespace Kadro.Tests.Desktop;

/// <summary>
/// A sound server of the test's own, whose only output is a null sink, and a recorder of what is
/// played into it. Programs started with <see cref="Environment"/> play into it; the server can be
/// killed and started again in the same place, as a desktop's sound server is restarted.
/// </summary>
internal sealed class PrivateSoundServer : IDisposable
{
    public const int Rate = 44100;

    private Process? _server;

    public PrivateSoundServer()
    {
        RuntimeDirectory = Directory.CreateTempSubdirectory("kadro-sound-").FullName;
        // The server wants its directory private; CreateTempSubdirectory already makes it so on Unix.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(RuntimeDirectory, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    public string RuntimeDirectory { get; }

    private string Socket => Path.Combine(RuntimeDirectory, "pulse", "native");

    /// <summary>Why the real-audio tests cannot run here, or null.</summary>
    public static string? Missing()
    {
        if (!OperatingSystem.IsLinux()) return "the private sound server runs on Linux only";
        foreach (var tool in new[] { "pulseaudio", "parec" })
        {
            if (!(System.Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, tool))))
            {
                return $"{tool} is not installed (.ci/run installs pulseaudio and pulseaudio-utils)";
            }
        }

        return string.IsNullOrEmpty(System.Environment.GetEnvironmentVariable("DISPLAY")) ? "no X display: run under xvfb-run" : null;
    }

    /// <summary>Sets a program's environment so that its sound goes to this server and nowhere else.</summary>
    public void Environment(ProcessStartInfo psi)
    {
        psi.Environment["XDG_RUNTIME_DIR"] = RuntimeDirectory;
        psi.Environment.Remove("PULSE_SERVER");
        // The CI null output would take over whenever the server is down.
        psi.Environment.Remove("ALSA_CONFIG_PATH");
    }

    /// <summary>Starts the server and waits until it takes clients.</summary>
    public void Start()
    {
        var psi = new ProcessStartInfo("pulseaudio",
            "--daemonize=no --exit-idle-time=-1 -n --load=\"module-null-sink sink_name=rec\" --load=module-native-protocol-unix")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        Environment(psi);
        _server = Process.Start(psi)!;
        _server.OutputDataReceived += (_, _) => { };
        _server.ErrorDataReceived += (_, _) => { };
        _server.BeginOutputReadLine();
        _server.BeginErrorReadLine();
        // The socket appears once the protocol module is loaded, after the sink.
        Assert.True(SpinWait.SpinUntil(() => File.Exists(Socket) || _server.HasExited, TimeSpan.FromSeconds(20)), "the sound server did not start");
        Assert.False(_server.HasExited, "the sound server exited at start");
    }

    /// <summary>Ends the server at once, as a crash or a restart does to its clients.</summary>
    public void Kill()
    {
        if (_server == null) return;
        _server.Kill();
        _server.WaitForExit();
        _server.Dispose();
        _server = null;
        File.Delete(Socket);
    }

    /// <summary>Records the null sink from now on.</summary>
    public Recorder Record() => new(this);

    public void Dispose()
    {
        Kill();
        try
        {
            Directory.Delete(RuntimeDirectory, recursive: true);
        }
        catch (IOException)
        {
            // The server's leftovers are temporary files.
        }
    }

    /// <summary>What the null sink plays, as mono samples in [-1, 1] at <see cref="Rate"/>, gathered as it arrives.</summary>
    internal sealed class Recorder : IDisposable
    {
        private readonly Process _parec;
        private readonly List<float> _samples = new();
        private readonly Task _reading;

        public Recorder(PrivateSoundServer server)
        {
            var psi = new ProcessStartInfo("parec", $"-d rec.monitor --format=s16le --rate={Rate} --channels=2 --latency-msec=50")
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            server.Environment(psi);
            _parec = Process.Start(psi)!;
            _parec.ErrorDataReceived += (_, _) => { };
            _parec.BeginErrorReadLine();
            _reading = Task.Run(Read);
        }

        public double Seconds
        {
            get
            {
                lock (_samples) return _samples.Count / (double)Rate;
            }
        }

        public float[] Samples()
        {
            lock (_samples) return _samples.ToArray();
        }

        /// <summary>The recording from <paramref name="start"/> seconds for <paramref name="seconds"/> (less if not recorded yet).</summary>
        public float[] Samples(double start, double seconds)
        {
            lock (_samples)
            {
                int from = Math.Min(_samples.Count, (int)(start * Rate));
                int count = Math.Min(_samples.Count - from, (int)(seconds * Rate));
                return _samples.GetRange(from, count).ToArray();
            }
        }

        /// <summary>Waits until this much sound has been recorded (the recording runs in real time).</summary>
        public void WaitFor(double seconds)
        {
            lock (_samples)
            {
                while (_samples.Count < seconds * Rate)
                {
                    Assert.False(_reading.IsCompleted, "the recorder stopped");
                    Assert.True(Monitor.Wait(_samples, TimeSpan.FromSeconds(30)), "no sound data arrived for 30 s");
                }
            }
        }

        private void Read()
        {
            var stream = _parec.StandardOutput.BaseStream;
            var buffer = new byte[4 * 4410];
            int carry = 0;
            while (true)
            {
                int n = stream.Read(buffer, carry, buffer.Length - carry);
                if (n <= 0) break;
                n += carry;
                int frames = n / 4;
                lock (_samples)
                {
                    for (int i = 0; i < frames; i++)
                    {
                        short left = BitConverter.ToInt16(buffer, i * 4);
                        short right = BitConverter.ToInt16(buffer, i * 4 + 2);
                        _samples.Add((left + right) / 65536f);
                    }

                    Monitor.PulseAll(_samples);
                }

                carry = n - frames * 4;
                Array.Copy(buffer, frames * 4, buffer, 0, carry);
            }

            lock (_samples) Monitor.PulseAll(_samples);
        }

        public void Dispose()
        {
            if (!_parec.HasExited) _parec.Kill();
            _parec.WaitForExit();
            _reading.Wait(TimeSpan.FromSeconds(10));
            _parec.Dispose();
        }
    }
}

/// <summary>
/// Finds where known clips sound in a recording: peaks of the normalised cross-correlation (1 where
/// the recording is the clip alone, at any volume; other sounds over it lower the score).
/// </summary>
internal sealed class ClipFinder
{
    /// <summary>Recording and clips are compared at half the rate: the game's sounds lie well below 11 kHz, and it is four times quicker.</summary>
    private const int Step = 2;

    private readonly float[] _recording;
    private readonly Complex[] _spectrum;
    private readonly double[] _energy;
    private readonly double _start;

    /// <param name="recording">Mono samples at <see cref="PrivateSoundServer.Rate"/>.</param>
    /// <param name="start">Seconds into the whole recording where this part begins, added to the times found.</param>
    public ClipFinder(ReadOnlySpan<float> recording, double start = 0)
    {
        _recording = Halve(recording);
        _start = start;
        int size = 1;
        while (size < _recording.Length * 2) size <<= 1;
        _spectrum = new Complex[size];
        for (int i = 0; i < _recording.Length; i++) _spectrum[i] = _recording[i];
        Fft(_spectrum, inverse: false);
        _energy = new double[_recording.Length + 1];
        for (int i = 0; i < _recording.Length; i++) _energy[i + 1] = _energy[i] + (double)_recording[i] * _recording[i];
    }

    /// <summary>Start times (s) and scores of the stretches that match the clip at least <paramref name="threshold"/>.</summary>
    public List<(double Time, double Score)> Find(AudioClip clip, double threshold)
    {
        var found = new List<(double, double)>();
        var kernel = Halve(clip.Samples);
        int n = _recording.Length, m = kernel.Length;
        if (n < m || m == 0 || m > _spectrum.Length / 2) return found;
        var score = Scores(kernel);
        int k = 0;
        while (k <= n - m)
        {
            if (score[k] < threshold)
            {
                k++;
                continue;
            }

            // The best match within one clip length is the one event.
            int best = k;
            for (int j = k; j < Math.Min(k + m, n - m + 1); j++)
            {
                if (score[j] > score[best]) best = j;
            }

            found.Add((_start + best * Step / (double)PrivateSoundServer.Rate, score[best]));
            k = best + m;
        }

        return found;
    }

    private double[] Scores(float[] kernel)
    {
        int size = _spectrum.Length, n = _recording.Length, m = kernel.Length;
        var b = new Complex[size];
        for (int i = 0; i < m; i++) b[i] = kernel[i];
        Fft(b, inverse: false);
        for (int i = 0; i < size; i++) b[i] = _spectrum[i] * Complex.Conjugate(b[i]);
        Fft(b, inverse: true);
        double kernelNorm = Math.Sqrt(kernel.Sum(x => (double)x * x));
        // Below this a stretch is silence, whose correlation means nothing.
        double floor = m * 1e-7;
        var score = new double[n - m + 1];
        for (int k = 0; k <= n - m; k++)
        {
            double e = _energy[k + m] - _energy[k];
            score[k] = e > floor ? b[k].Real / size / (kernelNorm * Math.Sqrt(e)) : 0;
        }

        return score;
    }

    private static float[] Halve(ReadOnlySpan<float> samples)
    {
        var half = new float[samples.Length / Step];
        for (int i = 0; i < half.Length; i++) half[i] = (samples[Step * i] + samples[Step * i + 1]) / 2;
        return half;
    }

    /// <summary>The loudest sample of the part, in dBFS.</summary>
    public static double PeakDb(ReadOnlySpan<float> samples)
    {
        float peak = 0;
        foreach (var s in samples) peak = Math.Max(peak, Math.Abs(s));
        return 20 * Math.Log10(Math.Max(peak, 1e-6));
    }

    private static void Fft(Complex[] data, bool inverse)
    {
        int n = data.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) (data[i], data[j]) = (data[j], data[i]);
        }

        for (int len = 2; len <= n; len <<= 1)
        {
            double angle = 2 * Math.PI / len * (inverse ? 1 : -1);
            var step = new Complex(Math.Cos(angle), Math.Sin(angle));
            for (int i = 0; i < n; i += len)
            {
                var w = Complex.One;
                for (int j = 0; j < len / 2; j++)
                {
                    var u = data[i + j];
                    var v = data[i + j + len / 2] * w;
                    data[i + j] = u + v;
                    data[i + j + len / 2] = u - v;
                    w *= step;
                }
            }
        }
    }
}
