/*
 * Exercises the on-disk cache that spares the game from synthesising its clips at every start.
 * LoadOrBuild gets a directory, a build function and a log; the tests hand it a counting Build, so
 * the counter tells a cache hit from a rebuild. They cover the round trip, files that are foreign
 * or damaged, and a path that cannot be written.
 */
using Kadro.Engine;

namespace Kadro.Tests.Audio;

public class SoundBankCacheTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so directory, log and build counter start
    /// fresh and Dispose removes the directory afterwards.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("kadro-sounds-").FullName;
    private readonly MemoryLogSink _log = new();
    private int _builds;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string CachePath => Path.Combine(_dir, SoundBankCache.FileName);

    /// <summary>A small bank whose every clip differs, so a swapped or shifted clip shows.</summary>
    private GameSoundBank Build()
    {
        _builds++;
        var clips = new List<AudioClip>();
        // Length, wave and rate all depend on the index: clip 2 has 12 samples of sin(3k) at 22052
        // Hz.
        for (int i = 0; i < GameSoundBank.ClipCount; i++) clips.Add(new AudioClip($"clip{i}", Enumerable.Range(0, 10 + i).Select(k => MathF.Sin(k * (i + 1))).ToArray(), 22050 + i));
        return GameSoundBank.FromClips(clips);
    }

    private static void AssertSame(GameSoundBank expected, GameSoundBank actual)
    {
        var a = expected.All().ToList();
        var b = actual.All().ToList();
        Assert.Equal(a.Select(c => (c.Name, c.SampleRate)), b.Select(c => (c.Name, c.SampleRate)));
        // Indexing b by a's count is sound because the sequence comparison above already fails on
        // different counts.
        for (int i = 0; i < a.Count; i++) Assert.Equal(a[i].Samples, b[i].Samples);
    }

    [Fact]
    public void The_first_start_makes_the_clips_and_stores_them_and_the_next_reads_them_back_unchanged()
    {
        var first = SoundBankCache.LoadOrBuild(_dir, Build, _log);
        Assert.True(File.Exists(CachePath));
        var second = SoundBankCache.LoadOrBuild(_dir, Build, _log);
        Assert.Equal(1, _builds);
        AssertSame(first, second);
        Assert.Empty(_log.Errors);
        // A leftover temporary file would mean that the write was not completed by its move to the
        // final name.
        Assert.False(File.Exists(CachePath + ".tmp"));
    }

    [Fact]
    public void The_real_clips_survive_the_round_trip()
    {
        var bank = GameSounds.Clips;
        // Calls Write and TryRead directly, with the same build id on both sides, because a
        // differing id makes the reader turn the file down.
        SoundBankCache.Write(CachePath, bank, SoundBankCache.BuildId, _log);
        AssertSame(bank, SoundBankCache.TryRead(CachePath, SoundBankCache.BuildId, _log)!);
    }

    public static TheoryData<string, bool> Spoilt => new()
    {
        // What is wrong with the file, and whether that is an error worth a log line (another build is not).
        { "other build", false },
        { "other version", false },
        { "cut short", true },
        { "not a cache", true },
        { "trailing bytes", true },
        { "empty", true },
    };

    [Theory]
    [MemberData(nameof(Spoilt))]
    public void A_cache_of_another_build_or_a_damaged_one_is_made_again_and_replaced(string spoil, bool logged)
    {
        var original = SoundBankCache.LoadOrBuild(_dir, Build, _log);
        var bytes = File.ReadAllBytes(CachePath);
        // The offsets mirror the file's header: a four-byte mark at 0, the format version at 4 and
        // the 16-byte build id at 8. A change to that layout must be followed here, or a case
        // would spoil something other than its name says.
        bytes = spoil switch
        {
            "other build" => Patch(bytes, 8, Guid.NewGuid().ToByteArray()),
            "other version" => Patch(bytes, 4, BitConverter.GetBytes(SoundBankCache.FormatVersion + 1)),
            "cut short" => bytes[..(bytes.Length - 3)],
            "not a cache" => Patch(bytes, 0, "JUNK"u8.ToArray()),
            "trailing bytes" => bytes.Concat(new byte[] { 1, 2, 3 }).ToArray(),
            _ => Array.Empty<byte>(),
        };
        File.WriteAllBytes(CachePath, bytes);

        var again = SoundBankCache.LoadOrBuild(_dir, Build, _log);
        // One build for the original and one for the spoilt file; the third start below must leave
        // the count at 2.
        Assert.Equal(2, _builds);
        AssertSame(original, again);
        // A foreign build or version is expected after an update and stays silent, while damage
        // logs exactly one error.
        Assert.Equal(logged ? 1 : 0, _log.Errors.Count());
        // The file was replaced by a good one: the third start reads it.
        SoundBankCache.LoadOrBuild(_dir, Build, _log);
        Assert.Equal(2, _builds);
    }

    [Fact]
    public void A_cache_that_cannot_be_written_is_logged_and_the_clips_still_play()
    {
        // A directory where the file should be: neither the temporary file's move nor a read can succeed.
        Directory.CreateDirectory(CachePath);
        var bank = SoundBankCache.LoadOrBuild(_dir, Build, _log);
        Assert.Equal(GameSoundBank.ClipCount, bank.All().Count());
        Assert.Contains(_log.Errors, e => e.Contains("could not be written"));
    }

    private static byte[] Patch(byte[] bytes, int offset, byte[] with)
    {
        // Works on a clone, so the bytes passed in stay as they were; CopyTo throws if the patch
        // would run past the end.
        var copy = (byte[])bytes.Clone();
        with.CopyTo(copy, offset);
        return copy;
    }
}
