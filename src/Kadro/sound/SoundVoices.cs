using Kadro.Engine;

namespace Kadro;

/// <summary>
/// The instruments of the game's sound palette, built on <see cref="SoundSynth"/>: a wooden
/// marimba-like pluck, a glass bell, filtered noise bursts and whooshes, low thumps. Everything is
/// tuned to C major pentatonic so that any two sounds that overlap still agree.
/// </summary>
internal static class SoundVoices
{
    public const int Rate = SoundSynth.DefaultSampleRate;

    // Oscillators get a tiny ramp at both ends; the instruments shape the rest themselves.
    private static readonly Envelope Edges = new(0.002f, 0f, 1f, 0.006f);
    private static readonly int[] PentatonicSteps = { 0, 2, 4, 7, 9 };

    /// <summary>Frequency of a degree of C major pentatonic: 0 is C4, 5 is C5, 7 is E5, -1 is A3.</summary>
    public static float Penta(int degree)
    {
        int octave = (int)Math.Floor(degree / 5.0);
        int step = degree - octave * 5;
        return SoundSynth.Note(-9 + 12 * octave + PentatonicSteps[step]);
    }

    /// <summary>
    /// A struck wooden bar: the fundamental rings, the bar's overtone at four times the pitch gives
    /// the knock and dies quickly.
    /// </summary>
    public static float[] Marimba(float frequency, float seconds, float amplitude = 1f) => Sum(
        (Ring(frequency, seconds, amplitude, seconds * 0.28f), 0f),
        (Ring(frequency * 4f, seconds, amplitude * 0.28f, seconds * 0.06f), 0f),
        (Ring(frequency * 9.9f, seconds, amplitude * 0.05f, seconds * 0.025f), 0f));

    /// <summary>
    /// A small glass bell: a slightly detuned pair on the fundamental (a slow shimmer) and the
    /// inharmonic partials of a bell, which fade before the fundamental.
    /// </summary>
    public static float[] Glass(float frequency, float seconds, float amplitude = 1f, float brightness = 1f)
    {
        float tau = seconds * 0.3f;
        return Sum(
            (Ring(frequency, seconds, amplitude * 0.75f, tau), 0f),
            (Ring(frequency * 1.004f, seconds, amplitude * 0.25f, tau), 0f),
            (Ring(frequency * 2.76f, seconds, amplitude * 0.22f * brightness, tau * 0.35f), 0f),
            (Ring(frequency * 5.40f, seconds, amplitude * 0.08f * brightness, tau * 0.15f), 0f));
    }

    /// <summary>A soft rounded tone (low-passed triangle) with a gentle decay, for the sad and calm sounds.</summary>
    public static float[] Mellow(float frequency, float seconds, float amplitude = 1f)
    {
        var tone = SoundSynth.Tone(frequency, seconds, Waveform.Triangle, new Envelope(0.012f, 0f, 1f, 0.02f), amplitude);
        SoundSynth.LowPass(tone, frequency * 3f);
        return Decay(tone, seconds * 0.45f);
    }

    /// <summary>A low body hit: a sine falling in pitch, decaying fast.</summary>
    public static float[] Thump(float fromFrequency, float toFrequency, float seconds, float amplitude = 1f) =>
        Decay(SoundSynth.Sweep(fromFrequency, toFrequency, seconds, Waveform.Sine, Edges, amplitude), seconds * 0.3f);

    /// <summary>Noise through a two-pole low-pass, decaying exponentially (crunches, pops, crackles).</summary>
    public static float[] Burst(float seconds, float cutoff, float tau, int seed, float amplitude = 1f)
    {
        var noise = SoundSynth.Noise(seconds, seed, Edges, amplitude);
        SoundSynth.LowPass(noise, cutoff);
        SoundSynth.LowPass(noise, cutoff);
        return Decay(noise, tau);
    }

    /// <summary>
    /// Air moving: noise through a band whose centre glides from one frequency to a peak and on to
    /// a last one, swelling in and out.
    /// </summary>
    public static float[] Whoosh(float seconds, float from, float peak, float to, int seed, float amplitude = 1f)
    {
        var buffer = SoundSynth.Noise(seconds, seed, Envelope.Flat, 1f);
        int n = buffer.Length;
        float low1 = 0, low2 = 0, low3 = 0, floor = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)n;
            float cutoff = t < 0.5f ? Glide(from, peak, t * 2f) : Glide(peak, to, t * 2f - 1f);
            float a = 1f - MathF.Exp(-2f * MathF.PI * cutoff / Rate);
            float b = 1f - MathF.Exp(-2f * MathF.PI * cutoff * 0.3f / Rate);
            // High-pass first, then three low-pass poles: the band falls off steeply above its centre.
            floor += b * (buffer[i] - floor);
            low1 += a * (buffer[i] - floor - low1);
            low2 += a * (low1 - low2);
            low3 += a * (low2 - low3);
            float swell = MathF.Pow(MathF.Sin(MathF.PI * t), 1.5f);
            buffer[i] = low3 * swell;
        }

        return SoundSynth.Normalize(buffer, amplitude);
    }

    /// <summary>Multiplies the buffer in place by e^(-t / tau). Returns the same buffer.</summary>
    public static float[] Decay(float[] buffer, float tau)
    {
        if (tau <= 0) return buffer;
        float k = MathF.Exp(-1f / (tau * Rate));
        float level = 1f;
        for (int i = 0; i < buffer.Length; i++)
        {
            buffer[i] *= level;
            level *= k;
        }

        return buffer;
    }

    /// <summary>
    /// Adds layers that start at offsets in seconds, without clipping: levels are set afterwards
    /// by <see cref="Finish"/>.
    /// </summary>
    public static float[] Sum(params (float[] Samples, float StartSeconds)[] layers)
    {
        int length = 1;
        foreach (var (samples, start) in layers) length = Math.Max(length, Offset(start) + samples.Length);
        var buffer = new float[length];
        foreach (var (samples, start) in layers)
        {
            int at = Offset(start);
            for (int i = 0; i < samples.Length; i++) buffer[at + i] += samples[i];
        }

        return buffer;
    }

    /// <summary>Notes one after another at a fixed step, each lasting <paramref name="ring"/> seconds.</summary>
    public static float[] Arpeggio(ReadOnlySpan<float> frequencies, float step, float ring, Func<float, float, float[]> voice)
    {
        var layers = new (float[], float)[frequencies.Length];
        for (int i = 0; i < frequencies.Length; i++) layers[i] = (voice(frequencies[i], ring), i * step);
        return Sum(layers);
    }

    /// <summary>
    /// Makes a buffer a clip: short fades at both ends (no clicks however the layers end), then the
    /// loudest sample set to <paramref name="peak"/>.
    /// </summary>
    public static AudioClip Finish(string name, float[] buffer, float peak = 0.8f)
    {
        FadeEnds(buffer, 0.002f, 0.008f);
        SoundSynth.Normalize(buffer, peak);
        return SoundSynth.ToClip(name, buffer, Rate);
    }

    /// <summary>
    /// One partial of a struck bar or bell: a sine dying away as e^(-t / tau), with the usual
    /// ramps at both ends. Computed by turning a phasor (no sine per sample), since the
    /// instruments are sums of many of these; it stops after seven time constants (below -60 dB).
    /// </summary>
    private static float[] Ring(float frequency, float seconds, float amplitude, float tau)
    {
        // Partials above the hearing range would only alias.
        if (frequency > 16000f || amplitude == 0f) return SoundSynth.Silence(0.001f, Rate);
        var buffer = SoundSynth.Silence(Math.Min(seconds, 7f * tau), Rate);
        double w = 2 * Math.PI * frequency / Rate;
        double r = Math.Exp(-1.0 / (tau * Rate));
        double c = r * Math.Cos(w), s = r * Math.Sin(w);
        double re = amplitude, im = 0;
        for (int i = 0; i < buffer.Length; i++)
        {
            buffer[i] = (float)im;
            double next = re * c - im * s;
            im = re * s + im * c;
            re = next;
        }

        FadeEnds(buffer, Edges.Attack, Edges.Release);
        return buffer;
    }

    private static void FadeEnds(float[] buffer, float fadeIn, float fadeOut)
    {
        int inCount = Math.Min(buffer.Length, (int)(fadeIn * Rate));
        for (int i = 0; i < inCount; i++) buffer[i] *= i / (float)inCount;
        int outCount = Math.Min(buffer.Length, (int)(fadeOut * Rate));
        for (int i = 0; i < outCount; i++) buffer[buffer.Length - 1 - i] *= i / (float)outCount;
    }

    private static float Glide(float from, float to, float t) => from * MathF.Pow(to / from, Math.Clamp(t, 0f, 1f));

    private static int Offset(float seconds) => Math.Max(0, (int)MathF.Round(seconds * Rate));
}
