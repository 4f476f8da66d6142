/*
 * Judges the recorded praise words against each other and against a placement sound, and checks
 * the WAV reader. Loudness is measured over the audible windows alone, so pauses and fading tails
 * do not make a word seem quieter than it sounds. The reader tests build their files in memory, by
 * hand for stereo and with WavWriter for mono.
 */
using Kadro.Engine;

namespace Kadro.Tests.Audio;

public class VoiceClipTests
{
    /// <summary>
    /// An empty span gives NaN, as zero is divided by zero; callers must pass at least one sample.
    /// </summary>
    private static float Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (var v in s) sum += v * v;
        return (float)Math.Sqrt(sum / s.Length);
    }

    /// <summary>Loudness of the clip's loud part: the RMS over the windows within 30 dB of its loudest one.</summary>
    private static float SpokenLoudness(AudioClip clip)
    {
        // A fiftieth of a second, 882 samples at 44100 Hz. A remainder shorter than a window is
        // left out, and a clip shorter than one window makes Max throw.
        int window = clip.SampleRate / 50;
        var levels = new List<float>();
        for (int at = 0; at + window <= clip.Samples.Length; at += window) levels.Add(Rms(clip.Samples.AsSpan(at, window)));
        float top = levels.Max();
        // A ratio of 0.03 in amplitude is about -30.5 dB.
        var loud = levels.Where(l => l > top * 0.03f).ToList();
        // Averages the squares and not the levels, because power is what adds up across windows.
        return MathF.Sqrt(loud.Average(l => l * l));
    }

    [Fact]
    public void The_spoken_praise_words_are_equally_loud_and_sit_with_the_other_sounds()
    {
        var c = GameSounds.Clips;
        var voices = new[] { c.Good, c.Great, c.Perfect, c.Amazing };
        var db = voices.Select(v => 20 * MathF.Log10(SpokenLoudness(v))).ToArray();
        Assert.True(db.Max() - db.Min() < 1.5f, "praise loudness differs: " + string.Join(", ", db.Select(d => d.ToString("F1"))));
        // Words are speech, not a blip: each lasts long enough to be heard as one.
        Assert.All(voices, v => Assert.InRange(v.Length, 0.4f, 1.6f));
        // Neither far louder nor far quieter than a placement sound.
        float placed = 20 * MathF.Log10(SpokenLoudness(c.PlacedBlock));
        // Differences in dB are ratios: -9 is roughly a third of the placement's amplitude and 3
        // about 1.4 times it.
        Assert.All(db, d => Assert.InRange(d - placed, -9f, 3f));
    }

    [Fact]
    public void A_recorded_clip_reads_mixed_to_mono_and_at_the_games_rate()
    {
        // Stereo at 22050 Hz: left 0.5, right -0.25 for 100 frames.
        using var wav = new MemoryStream();
        // Disposing the writer flushes it, while leaveOpen keeps the stream usable for reading its
        // bytes below.
        using (var w = new BinaryWriter(wav, System.Text.Encoding.ASCII, leaveOpen: true))
        {
            const int frames = 100;
            w.Write("RIFF"u8);
            w.Write(36 + frames * 4);
            w.Write("WAVEfmt "u8);
            w.Write(16);
            w.Write((short)1);
            w.Write((short)2);
            w.Write(22050);
            w.Write(22050 * 4);
            w.Write((short)4);
            w.Write((short)16);
            w.Write("data"u8);
            w.Write(frames * 4);
            for (int i = 0; i < frames; i++)
            {
                w.Write((short)16384);
                w.Write((short)-8192);
            }
        }

        var samples = WavReader.Read(wav.ToArray(), 44100);
        // Doubling the rate turns 100 frames into 200 samples, and the mean of 0.5 and -0.25 is
        // 0.125.
        Assert.Equal(200, samples.Length);
        Assert.All(samples, s => Assert.Equal(0.125f, s, 3));

        var mono = new MemoryStream();
        WavWriter.Write(mono, new[] { 0f, 0.5f, -0.5f }, 44100);
        Assert.Equal(new[] { 0f, 0.5f, -0.5f }, WavReader.Read(mono.ToArray(), 44100).Select(v => MathF.Round(v, 3)));
    }

    /// <summary>
    /// The second case carries correct RIFF and WAVE marks but no format or data chunk, so checking
    /// the marks alone is not enough.
    /// </summary>
    [Theory]
    [InlineData("not a wave file at all")]
    [InlineData("RIFF\u0004\0\0\0WAVE")]
    public void Anything_but_a_16_bit_PCM_wave_is_refused(string content)
    {
        Assert.Throws<InvalidDataException>(() => WavReader.Read(System.Text.Encoding.ASCII.GetBytes(content), 44100));
    }
}
