namespace Kadro.Engine;

/// <summary>Wave shape of a synthesised tone.</summary>
public enum Waveform
{
    Sine,
    Square,
    Triangle,
    Saw,
}

/// <summary>
/// Attack-decay-sustain-release envelope in seconds; <see cref="Sustain"/> is the level (0..1) held
/// between decay and release. The release ends exactly at the end of the sound.
/// </summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>A short click-free pluck: fast attack, quick decay to a low level, short release.</summary>
    public static Envelope Pluck => new(0.005f, 0.08f, 0.3f, 0.08f);

    /// <summary>Full level with only a few milliseconds of fade at both ends (no clicks).</summary>
    public static Envelope Flat => new(0.004f, 0f, 1f, 0.004f);

    /// <summary>Level of the envelope at time t of a sound lasting duration seconds.</summary>
    public float LevelAt(float t, float duration)
    {
        if (t < 0 || t >= duration) return 0f;
        float release = Math.Min(Release, duration);
        float releaseStart = duration - release;
        float level;
        if (Attack > 0 && t < Attack) level = t / Attack;
        else if (Decay > 0 && t < Attack + Decay) level = 1f - (1f - Sustain) * ((t - Attack) / Decay);
        else level = Sustain;

        if (release > 0 && t > releaseStart) level *= (duration - t) / release;
        return level;
    }
}

/// <summary>
/// A tiny synthesiser for the game's sounds: tones, sweeps, chords and noise with envelopes, mixed
/// into mono PCM buffers in [-1, 1]. Everything is deterministic (noise takes a seed), so a sound is
/// the same on every run and in every test.
/// </summary>
public static class SoundSynth
{
    public const int DefaultSampleRate = 44100;

    /// <summary>Number of samples for a duration (at least 1).</summary>
    public static int SampleCount(float seconds, int sampleRate = DefaultSampleRate) =>
        Math.Max(1, (int)MathF.Round(Math.Max(0f, seconds) * sampleRate));

    /// <summary>A tone of one frequency.</summary>
    public static float[] Tone(float frequency, float seconds, Waveform wave = Waveform.Sine, Envelope? envelope = null,
        float amplitude = 1f, int sampleRate = DefaultSampleRate) =>
        Sweep(frequency, frequency, seconds, wave, envelope, amplitude, sampleRate);

    /// <summary>A tone gliding exponentially from one frequency to another (a rise or a fall).</summary>
    public static float[] Sweep(float fromFrequency, float toFrequency, float seconds, Waveform wave = Waveform.Sine,
        Envelope? envelope = null, float amplitude = 1f, int sampleRate = DefaultSampleRate)
    {
        var env = envelope ?? Envelope.Flat;
        int n = SampleCount(seconds, sampleRate);
        var buffer = new float[n];
        float duration = n / (float)sampleRate;
        double phase = 0;
        double ratio = fromFrequency > 0 && toFrequency > 0 ? toFrequency / (double)fromFrequency : 1.0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)sampleRate;
            double f = ratio == 1.0
                ? fromFrequency + (toFrequency - fromFrequency) * (t / duration)
                : fromFrequency * Math.Pow(ratio, t / duration);
            buffer[i] = Clamp(Shape(wave, phase) * amplitude * env.LevelAt(t, duration));
            phase += f / sampleRate;
            phase -= Math.Floor(phase);
        }

        return buffer;
    }

    /// <summary>Several tones sounding together, scaled so that their sum stays within the amplitude.</summary>
    public static float[] Chord(ReadOnlySpan<float> frequencies, float seconds, Waveform wave = Waveform.Sine,
        Envelope? envelope = null, float amplitude = 1f, int sampleRate = DefaultSampleRate)
    {
        var buffer = new float[SampleCount(seconds, sampleRate)];
        if (frequencies.Length == 0) return buffer;
        float each = amplitude / frequencies.Length;
        foreach (var f in frequencies) AddInto(buffer, Tone(f, seconds, wave, envelope, each, sampleRate), 0);
        return buffer;
    }

    /// <summary>White noise from a seeded generator (same seed, same noise).</summary>
    public static float[] Noise(float seconds, int seed = 1, Envelope? envelope = null, float amplitude = 1f,
        int sampleRate = DefaultSampleRate)
    {
        var env = envelope ?? Envelope.Flat;
        int n = SampleCount(seconds, sampleRate);
        var buffer = new float[n];
        float duration = n / (float)sampleRate;
        uint state = (uint)seed * 2654435761u | 1u;
        for (int i = 0; i < n; i++)
        {
            // xorshift32: cheap and reproducible on every platform.
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            float white = (state / (float)uint.MaxValue) * 2f - 1f;
            buffer[i] = Clamp(white * amplitude * env.LevelAt(i / (float)sampleRate, duration));
        }

        return buffer;
    }

    /// <summary>
    /// One-pole low-pass filter in place (a duller noise or a softer square); cutoff in hertz.
    /// Returns the same buffer.
    /// </summary>
    public static float[] LowPass(float[] buffer, float cutoff, int sampleRate = DefaultSampleRate)
    {
        if (cutoff <= 0) return buffer;
        float rc = 1f / (2f * MathF.PI * cutoff);
        float dt = 1f / sampleRate;
        float a = dt / (rc + dt);
        float y = 0;
        for (int i = 0; i < buffer.Length; i++)
        {
            y += a * (buffer[i] - y);
            buffer[i] = y;
        }

        return buffer;
    }

    /// <summary>Silence of the given length.</summary>
    public static float[] Silence(float seconds, int sampleRate = DefaultSampleRate) => new float[SampleCount(seconds, sampleRate)];

    /// <summary>Parts one after another.</summary>
    public static float[] Concat(params float[][] parts)
    {
        int total = 0;
        foreach (var p in parts) total += p.Length;
        var buffer = new float[total];
        int at = 0;
        foreach (var p in parts)
        {
            p.CopyTo(buffer, at);
            at += p.Length;
        }

        return buffer;
    }

    /// <summary>
    /// Mixes layers that each start at an offset in seconds; the result is as long as the latest
    /// ending layer, and clipped to [-1, 1].
    /// </summary>
    public static float[] Mix(IReadOnlyList<(float[] Samples, float StartSeconds)> layers, int sampleRate = DefaultSampleRate)
    {
        int length = 0;
        foreach (var (samples, start) in layers) length = Math.Max(length, Offset(start, sampleRate) + samples.Length);
        var buffer = new float[Math.Max(1, length)];
        foreach (var (samples, start) in layers) AddInto(buffer, samples, Offset(start, sampleRate));
        for (int i = 0; i < buffer.Length; i++) buffer[i] = Clamp(buffer[i]);
        return buffer;
    }

    /// <summary>Mixes layers that all start together.</summary>
    public static float[] Mix(params float[][] layers)
    {
        var list = new List<(float[], float)>(layers.Length);
        foreach (var l in layers) list.Add((l, 0f));
        return Mix(list);
    }

    /// <summary>Scales the buffer in place so that its loudest sample has the given peak. Returns the same buffer.</summary>
    public static float[] Normalize(float[] buffer, float peak = 0.9f)
    {
        float max = 0;
        foreach (var s in buffer) max = Math.Max(max, Math.Abs(s));
        if (max <= 0) return buffer;
        float k = Math.Clamp(peak, 0f, 1f) / max;
        for (int i = 0; i < buffer.Length; i++) buffer[i] *= k;
        return buffer;
    }

    /// <summary>Frequency of a note given in semitones from A4 (440 Hz): 3 is C5, -9 is C4.</summary>
    public static float Note(int semitonesFromA4) => 440f * MathF.Pow(2f, semitonesFromA4 / 12f);

    /// <summary>Wraps samples as a named clip.</summary>
    public static AudioClip ToClip(string name, float[] samples, int sampleRate = DefaultSampleRate) => new(name, samples, sampleRate);

    private static int Offset(float seconds, int sampleRate) => Math.Max(0, (int)MathF.Round(seconds * sampleRate));

    private static void AddInto(float[] target, float[] source, int offset)
    {
        int n = Math.Min(source.Length, target.Length - offset);
        for (int i = 0; i < n; i++) target[offset + i] += source[i];
    }

    private static float Shape(Waveform wave, double phase) => wave switch
    {
        Waveform.Square => phase < 0.5 ? 1f : -1f,
        Waveform.Triangle => (float)(phase < 0.5 ? 4 * phase - 1 : 3 - 4 * phase),
        Waveform.Saw => (float)(2 * phase - 1),
        _ => MathF.Sin((float)(phase * 2 * Math.PI)),
    };

    private static float Clamp(float s) => s > 1f ? 1f : s < -1f ? -1f : s;
}
