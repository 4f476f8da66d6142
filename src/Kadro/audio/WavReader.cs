/*
 * Turns the bytes of a WAV file into mono float samples at the requested rate. Read walks the
 * chunks, keeping the format fields and the data span, checks them once the walk is over, then
 * mixes the channels and calls Resample only if the rates differ.
 */
using System.Buffers.Binary;

namespace Kadro;

/// <summary>
/// Reads the game's recorded clips: RIFF WAV with 16-bit PCM, mono or stereo (mixed down), at any rate
/// (resampled linearly to the rate asked for). Anything else is refused with a message.
/// </summary>
internal static class WavReader
{
    public static float[] Read(ReadOnlySpan<byte> file, int sampleRate)
    {
        if (file.Length < 12 || !file[..4].SequenceEqual("RIFF"u8) || !file[8..12].SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a RIFF WAVE file");
        int channels = 0, rate = 0, bits = 0;
        ReadOnlySpan<byte> data = default;
        bool haveData = false;
        int at = 12;
        while (at + 8 <= file.Length)
        {
            var id = file.Slice(at, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(file.Slice(at + 4, 4));
            // A negative size, or one running past the end, becomes the bytes left: in a 100-byte
            // file, a chunk at 36 claiming 1000 gets 56.
            if (size < 0 || at + 8 + size > file.Length) size = file.Length - at - 8;
            var body = file.Slice(at + 8, size);
            if (id.SequenceEqual("fmt "u8) && size >= 16)
            {
                if (BinaryPrimitives.ReadInt16LittleEndian(body) != 1) throw new InvalidDataException("not PCM");
                channels = BinaryPrimitives.ReadInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadInt16LittleEndian(body[14..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                data = body;
                haveData = true;
            }

            // Chunks are padded to even length, so a size of 5 advances 14 bytes.
            at += 8 + size + (size & 1);
        }

        // Checked after the loop, so the order of the two chunks does not matter.
        if (!haveData || channels is < 1 or > 2 || bits != 16 || rate <= 0)
            throw new InvalidDataException($"unsupported WAV ({channels} channels, {bits} bits, {rate} Hz)");

        // Integer division drops an incomplete last frame: 10 bytes of stereo give 2 frames.
        int frames = data.Length / (2 * channels);
        var mono = new float[frames];
        for (int i = 0; i < frames; i++)
        {
            float sum = 0;
            for (int c = 0; c < channels; c++) sum += BinaryPrimitives.ReadInt16LittleEndian(data.Slice((i * channels + c) * 2, 2)) / 32768f;
            mono[i] = sum / channels;
        }

        return rate == sampleRate ? mono : Resample(mono, rate, sampleRate);
    }

    private static float[] Resample(float[] source, int from, int to)
    {
        if (source.Length == 0) return source;
        // The product is taken as long because samples times rate can exceed int.
        var result = new float[(int)((long)source.Length * to / from)];
        double step = from / (double)to;
        for (int i = 0; i < result.Length; i++)
        {
            double p = i * step;
            int j = (int)p;
            float f = (float)(p - j);
            // Past the end both indices clamp to the last sample. Doubling 3 samples gives 6; the
            // last sits at 2.5 and repeats source[2].
            float a = source[Math.Min(j, source.Length - 1)], b = source[Math.Min(j + 1, source.Length - 1)];
            result[i] = a + (b - a) * f;
        }

        return result;
    }
}
