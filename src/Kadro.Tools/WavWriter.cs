using Kadro.Engine;

namespace Kadro;

/// <summary>Writes clips as 16-bit mono WAV files, for listening to the synthesised sounds outside the game.</summary>
internal static class WavWriter
{
    public static void Write(string path, AudioClip clip)
    {
        using var file = File.Create(path);
        Write(file, clip.Samples, clip.SampleRate);
    }

    /// <summary>Samples beyond [-1, 1] are clipped, as a sound card would.</summary>
    public static void Write(Stream stream, ReadOnlySpan<float> samples, int sampleRate)
    {
        const short Channels = 1;
        const short Bits = 16;
        int dataBytes = samples.Length * 2;
        using var w = new BinaryWriter(stream, System.Text.Encoding.ASCII, leaveOpen: true);
        w.Write("RIFF"u8);
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1); // PCM
        w.Write(Channels);
        w.Write(sampleRate);
        w.Write(sampleRate * Channels * Bits / 8);
        w.Write((short)(Channels * Bits / 8));
        w.Write(Bits);
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (var s in samples) w.Write((short)MathF.Round(Math.Clamp(s, -1f, 1f) * short.MaxValue));
    }
}
