/*
 * Covers the way from float samples to WAV files and the level of a realistic mix. ReadWav is a
 * strict parser for the one header layout that WavWriter is expected to produce, so the format is
 * checked without WavReader. ListeningMix lays clips on a timeline, and serves both the dump for
 * listening and the headroom test.
 */
using Kadro.Engine;

namespace Kadro.Tests.Audio;

/// <summary>
/// WAV output of the synthesised sounds. With KADRO_SOUND_DIR set, the dump test writes every clip
/// and a short listening mix there, for ears and for sox.
/// </summary>
public class SoundListeningTests
{
    [Fact]
    public void A_clip_written_as_wav_reads_back_as_16_bit_mono_with_its_samples()
    {
        var samples = new[] { 0f, 0.5f, -0.5f, 1f, -1f, 3f };
        using var stream = new MemoryStream();
        WavWriter.Write(stream, samples, 22050);
        var (rate, channels, bits, data) = ReadWav(stream.ToArray());

        Assert.Equal((22050, 1, 16), (rate, channels, bits));
        // Full scale maps to 32767 on both sides, so -1 becomes -32767; 0.5 gives 16383.5, rounded
        // to 16384, and 3 is clamped to the maximum.
        Assert.Equal(new short[] { 0, 16384, -16384, short.MaxValue, -short.MaxValue, short.MaxValue }, data);
    }

    [SkippableFact]
    public void Dump_every_clip_and_a_listening_mix()
    {
        var dir = Environment.GetEnvironmentVariable("KADRO_SOUND_DIR");
        // An ordinary run reports this test as skipped and writes nothing to disk.
        Skip.If(string.IsNullOrEmpty(dir), "set KADRO_SOUND_DIR to write the sounds as WAV files");
        Directory.CreateDirectory(dir!);
        foreach (var clip in GameSounds.Clips.All()) WavWriter.Write(Path.Combine(dir!, clip.Name + ".wav"), clip);

        WavWriter.Write(Path.Combine(dir!, "listening_mix.wav"), ListeningMix(GameSounds.Clips));
    }

    [Fact]
    public void A_busy_stretch_of_play_at_the_channel_volumes_stays_below_full_scale()
    {
        // A combo run with stars, collision ticks and praise on top is the densest the game gets.
        var mix = ListeningMix(GameSounds.Clips);
        // The lower bound guards against a mix that is nearly empty, which would pass an upper
        // limit alone.
        Assert.InRange(ClipMeasures.Peak(mix), 0.5f, 0.97f);
    }

    /// <summary>A short stretch of play at the game's channel volumes: start, placements, a combo run, stars, praise, a loss.</summary>
    internal static AudioClip ListeningMix(GameSoundBank c)
    {
        const float M = GameSounds.SFX_VOLUME;
        const float B = GameSounds.BACKUP_SFX_VOLUME;
        // At is the start in seconds, and Volume is the gain the game would apply on that channel.
        var cues = new List<(AudioClip Clip, float At, float Volume)>
        {
            (c.StartGame, 0f, B * 0.3f),
            (c.ChooseBlock, 0.8f, M),
            (c.PlacedBlock, 1.3f, M),
            (c.ChooseBlock, 1.9f, M),
            (c.PlacedFailed, 2.4f, M),
        };
        for (int combo = 0; combo < c.BreakBlockStyle3.Length; combo++)
        {
            // Combos come 0.9 s apart: number 0 breaks at 3.2 s and number 5 at 7.7 s. The pick-up
            // sound precedes each by 0.4 s, the star follows 0.3 s later. The star clip shares the
            // combo's index, so there must be at least as many star clips as combo clips.
            float at = 3.2f + combo * 0.9f;
            cues.Add((c.ChooseBlock, at - 0.4f, M));
            cues.Add((c.BreakBlockStyle3[combo], at, M));
            cues.Add((c.AddStar[combo], at + 0.3f, B));
            for (int k = 0; k < 4; k++) cues.Add((c.BrokenBlockCollision, at + 0.1f + k * 0.07f, B));
        }

        cues.Add((c.Good, 4.3f, B));
        cues.Add((c.Great, 6.1f, B));
        cues.Add((c.Amazing, 7.9f, B));
        cues.Add((c.BoxOpening, 8.9f, B * 0.5f));
        cues.Add((c.BoosterIconFlying, 9.4f, B));
        cues.Add((c.GotSpin, 9.85f, B));
        cues.Add((c.Bomb, 10.8f, B));
        cues.Add((c.Lose, 12.2f, M));
        cues.Add((c.Spin, 13.9f, M));
        cues.Add((c.Highscore, 14.6f, M));
        cues.Add((c.Firework, 15.4f, M));

        // Scaling goes into new arrays, since the clips belong to the shared bank and other tests
        // read them.
        var layers = cues.Select(q => (q.Clip.Samples.Select(s => s * q.Volume).ToArray(), q.At)).ToArray();
        return SoundSynth.ToClip("listening_mix", SoundVoices.Sum(layers));
    }

    private static (int Rate, int Channels, int Bits, short[] Data) ReadWav(byte[] bytes)
    {
        using var r = new BinaryReader(new MemoryStream(bytes));
        Assert.Equal("RIFF"u8.ToArray(), r.ReadBytes(4));
        // The RIFF size leaves out its own tag and size field, hence 8 less than the whole.
        Assert.Equal(bytes.Length - 8, r.ReadInt32());
        Assert.Equal("WAVEfmt "u8.ToArray(), r.ReadBytes(8));
        Assert.Equal(16, r.ReadInt32());
        Assert.Equal(1, r.ReadInt16());
        int channels = r.ReadInt16();
        int rate = r.ReadInt32();
        Assert.Equal(rate * channels * 2, r.ReadInt32());
        // Skips the block alignment, which is the one header field left unchecked.
        r.ReadInt16();
        int bits = r.ReadInt16();
        Assert.Equal("data"u8.ToArray(), r.ReadBytes(4));
        // The chunk size is in bytes and a sample takes two, so 12 bytes make six samples.
        var data = new short[r.ReadInt32() / 2];
        for (int i = 0; i < data.Length; i++) data[i] = r.ReadInt16();
        return (rate, channels, bits, data);
    }
}
