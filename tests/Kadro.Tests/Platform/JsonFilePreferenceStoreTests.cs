/*
 * Exercises JsonFilePreferenceStore on real temporary directories. The usual path is to open a
 * store, set values, save, and then open a second store on the same directory, because only a
 * fresh load shows what reached the disk. Failing and blocking streams are slipped under the store
 * through WrapWriteStream to stop a save at a chosen point. Tests of background writing construct
 * the store themselves with WritesInBackground set, and must call Flush before looking at the
 * file.
 */
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using Kadro.Engine;

namespace Kadro.Tests.PlatformTests;

public class JsonFilePreferenceStoreTests
{
    /// <summary>
    /// A fixed clock makes the name of a file kept aside predictable: its suffix is this moment as
    /// 20260304T050607Z.
    /// </summary>
    private static readonly DateTime Now = new(2026, 3, 4, 5, 6, 7, DateTimeKind.Utc);

    /// <summary>
    /// Opening again does not need the earlier store closed; the tests keep both alive and compare
    /// what each one sees. Passing the same log to both lets a test check that the second load adds
    /// no complaint.
    /// </summary>
    private static JsonFilePreferenceStore Open(TempDir dir, MemoryLogSink log) => new(dir.Path, log, () => Now);

    [Fact]
    public void Values_survive_a_restart_with_floats_exact_and_the_documented_shape()
    {
        using var dir = new TempDir();
        var log = new MemoryLogSink();
        // The values sit at the edges of the format: a fraction with no exact binary form, the
        // smallest and largest magnitudes, and NaN and infinity, for which JSON has no number.
        float[] floats = { 0.1f, 1f / 3f, float.Epsilon, float.MaxValue, -123.456e-20f, float.NaN, float.PositiveInfinity };
        var store = Open(dir, log);
        store.SetInt("prefs_i", int.MinValue);
        store.SetString("prefs_s", "quotes \" and \\ and ünïcödé\n{\"json\":1}");
        for (int i = 0; i < floats.Length; i++) store.SetFloat("prefs_f" + i, floats[i]);
        store.SetInt("prefs_kind", 3);
        store.SetString("prefs_kind", "now text"); // one kind per key
        Assert.Equal(int.MinValue, store.GetInt("prefs_i", 0)); // visible before any save
        store.Save();

        var again = Open(dir, log);
        Assert.Equal(int.MinValue, again.GetInt("prefs_i", 0));
        Assert.Equal("quotes \" and \\ and ünïcödé\n{\"json\":1}", again.GetString("prefs_s", ""));
        // Comparing raw bits demands an exact round trip: a last digit lost to rounding would
        // show, and NaN is compared without relying on floating-point equality.
        for (int i = 0; i < floats.Length; i++)
            Assert.Equal(BitConverter.SingleToInt32Bits(floats[i]), BitConverter.SingleToInt32Bits(again.GetFloat("prefs_f" + i, 0)));
        Assert.Equal("now text", again.GetString("prefs_kind", ""));
        // Setting text under the key dropped its earlier int 3, so asking for an int yields the
        // caller's default, -1.
        Assert.Equal(-1, again.GetInt("prefs_kind", -1));
        Assert.Empty(log.Lines);

        using var doc = JsonDocument.Parse(File.ReadAllText(dir.File("prefs.json")));
        Assert.Equal(new[] { "int", "float", "string" }, doc.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal(int.MinValue, doc.RootElement.GetProperty("int").GetProperty("prefs_i").GetInt32());
        Assert.False(File.Exists(dir.File("prefs.json.tmp")));
    }

    [Fact]
    public void Unsaved_writes_are_not_on_disk()
    {
        using var dir = new TempDir();
        var store = Open(dir, new MemoryLogSink());
        store.SetInt("prefs_a", 1);
        store.Save();
        store.SetInt("prefs_a", 2);
        // The second store loads from disk and finds 1; the 2 exists only in the first store's
        // memory.
        Assert.Equal(1, Open(dir, new MemoryLogSink()).GetInt("prefs_a", 0));
    }

    /// <summary>A stream over the store's temporary file that only writes, for the write seam's test streams.</summary>
    private abstract class WriteOnlyStream(Stream inner) : Stream
    {
        /// <summary>
        /// Disposing this wrapper does not dispose the inner stream, so whoever opened that stream
        /// still has to close it.
        /// </summary>
        protected Stream Inner => inner;
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        /// <summary>
        /// Array writes are sent to the span overload, so a derived class has one method to
        /// override. It must override it: the span version in Stream calls the array version, and
        /// the two would call each other without end.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));
    }

    private sealed class FailingStream(Stream inner, int failAfterBytes) : WriteOnlyStream(inner)
    {
        /// <summary>
        /// Counts the bytes asked for, not those passed on, so once the limit is crossed any later
        /// non-empty write also throws.
        /// </summary>
        private int _written;

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            // With a limit of 64, two writes of 40 go like this: the first passes whole, the
            // second has room for 24, writes those, brings the count to 80 and throws. Exactly 64
            // bytes would not throw.
            int room = Math.Max(0, failAfterBytes - _written);
            Inner.Write(buffer[..Math.Min(room, buffer.Length)]);
            _written += buffer.Length;
            if (_written > failAfterBytes) throw new IOException("No space left on device");
        }
    }

    [Fact]
    public void A_save_failing_half_way_leaves_the_old_file_intact_and_keeps_the_values_in_memory()
    {
        using var dir = new TempDir();
        var log = new MemoryLogSink();
        var store = Open(dir, log);
        store.SetInt("prefs_score", 10);
        store.Save();
        var before = File.ReadAllBytes(dir.File("prefs.json"));

        store.SetInt("prefs_score", 20);
        // 10,000 characters take the document far past the 64 bytes the stream lets through, so
        // the failure comes part of the way into the write.
        store.SetString("prefs_big", new string('x', 10_000));
        store.WrapWriteStream = s => new FailingStream(s, 64);
        // The save must not throw: the failure is expected in the log, with the new values still
        // in memory.
        store.Save();

        Assert.Equal(before, File.ReadAllBytes(dir.File("prefs.json")));
        Assert.False(File.Exists(dir.File("prefs.json.tmp")));
        Assert.Contains(log.Errors, l => l.Contains("could not be saved") && l.Contains("No space left"));
        Assert.Equal(20, store.GetInt("prefs_score", 0));

        store.WrapWriteStream = null; // the disk has room again: the next save writes everything
        store.Save();
        Assert.Equal(20, Open(dir, new MemoryLogSink()).GetInt("prefs_score", 0));
    }

    /// <summary>Holds the worker's write until released, and says when a write has begun.</summary>
    private sealed class HeldStream(Stream inner, SemaphoreSlim release, SemaphoreSlim began) : WriteOnlyStream(inner)
    {
        /// <summary>
        /// Each call signals once and uses up one permit, so a save that writes in several pieces
        /// needs several permits.
        /// </summary>
        public override void Write(ReadOnlySpan<byte> buffer)
        {
            began.Release();
            release.Wait();
            Inner.Write(buffer);
        }
    }

    [Fact]
    public void Saves_written_in_the_background_keep_the_values_of_their_moment_and_the_latest_wins()
    {
        using var dir = new TempDir();
        var store = new JsonFilePreferenceStore(dir.Path, new MemoryLogSink()) { WritesInBackground = true };
        using var release = new SemaphoreSlim(0);
        using var began = new SemaphoreSlim(0);
        store.WrapWriteStream = s => new HeldStream(s, release, began);

        store.SetInt("prefs_score", 1);
        store.Save();
        // Without this wait the save of 1 might not have started when the next one arrives, and
        // could be replaced instead of being held in progress.
        Assert.True(began.Wait(TimeSpan.FromSeconds(30))); // the first write is under way, held
        store.SetInt("prefs_score", 2);
        store.Save();
        store.SetInt("prefs_score", 3);
        store.Save(); // replaces the waiting save of 2
        store.SetInt("prefs_best", 7); // after the last save: still unsaved
        Assert.True(store.HasUnsavedChanges);

        // Ten permits cover the held write and the save queued behind it, even if each takes more
        // than one call.
        release.Release(10);
        store.Flush();
        var saved = Open(dir, new MemoryLogSink());
        Assert.Equal(3, saved.GetInt("prefs_score", 0));
        Assert.Equal(0, saved.GetInt("prefs_best", 0));
        // Flush waits for saves already requested and does not add one, so prefs_best, set after
        // the last Save, is still pending.
        Assert.True(store.HasUnsavedChanges);

        // With the wrapper gone the next write no longer needs a permit and cannot block.
        store.WrapWriteStream = null;
        Assert.True(store.SaveIfChanged());
        store.Flush();
        Assert.False(store.HasUnsavedChanges);
        Assert.Equal(7, Open(dir, new MemoryLogSink()).GetInt("prefs_best", 0));
    }

    [Fact]
    public void A_file_deleted_while_the_game_runs_is_written_again_at_the_next_save_and_said_so()
    {
        using var dir = new TempDir();
        var log = new MemoryLogSink();
        var store = new JsonFilePreferenceStore(dir.Path, log) { WritesInBackground = true };
        // A store that never had a file writes none while nothing changes.
        Assert.True(store.SaveIfChanged());
        store.Flush();
        Assert.False(File.Exists(dir.File("prefs.json")));

        store.SetInt("prefs_best", 9);
        store.Save();
        store.Flush();
        // The whole directory goes, not just the file, so the next save has to create both again.
        Directory.Delete(dir.Path, recursive: true);
        // The values have not changed since the last save, so this flag alone would not cause a
        // write; SaveIfChanged must notice that the file is missing.
        Assert.False(store.HasUnsavedChanges);
        Assert.True(store.SaveIfChanged());
        store.Flush();
        Assert.Equal(9, Open(dir, new MemoryLogSink()).GetInt("prefs_best", 0));
        Assert.Single(log.Errors, e => e.Contains("has gone") && e.Contains(dir.File("prefs.json")));
    }

    [Fact]
    public void A_background_save_that_fails_is_logged_and_reported_by_the_next_save()
    {
        using var dir = new TempDir();
        var log = new MemoryLogSink();
        var store = new JsonFilePreferenceStore(dir.Path, log) { WritesInBackground = true };
        store.WrapWriteStream = s => new FailingStream(s, 8);
        store.SetInt("prefs_score", 5);
        store.Save();
        store.Flush();
        Assert.Contains(log.Errors, l => l.Contains("could not be saved"));
        // Save had handed the values to the background writer, and the failed write must leave
        // them marked as unsaved so that a later save tries again.
        Assert.True(store.HasUnsavedChanges);
        // False reports a failure and not an absence of work: in the test above, SaveIfChanged
        // returns true when there is nothing to write.
        Assert.False(store.SaveIfChanged());
        store.Flush();
        Assert.Equal(5, store.GetInt("prefs_score", 0));
        Assert.False(File.Exists(dir.File("prefs.json")));
    }

    private static readonly byte[] Bom = { 0xEF, 0xBB, 0xBF };

    /// <summary>Files no value can be read from. Bytes, so that text which is not UTF-8 can be among them.</summary>
    public static TheoryData<string, byte[]> UnusableFiles => new()
    {
        { "empty", Array.Empty<byte>() },
        { "not JSON", "not json at all"u8.ToArray() },
        { "cut short", "{\"int\":{\"prefs_a\":1}"u8.ToArray() },
        { "an array", "[1,2,3]"u8.ToArray() },
        { "not UTF-8", [.. "{\"string\":{\"prefs_s\":\""u8, 0xC3, 0x28, 0xFF, .. "\"}}"u8] },
        { "a lone surrogate in a text", "{\"int\":{\"prefs_a\":1},\"string\":{\"prefs_s\":\"x\\ud800\"}}"u8.ToArray() },
        { "a lone surrogate in a key", "{\"int\":{\"prefs_\\udc00\":1}}"u8.ToArray() },
        { "a lone surrogate in a section name", "{\"\\ud800\":{}}"u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(UnusableFiles))]
    public void An_unusable_file_is_kept_aside_logged_and_play_starts_from_defaults(string what, byte[] content)
    {
        // The name only labels the row in the test output.
        _ = what;
        using var dir = new TempDir();
        File.WriteAllBytes(dir.File("prefs.json"), content);
        var log = new MemoryLogSink();

        var store = Open(dir, log);

        string aside = dir.File("prefs.json.corrupt-20260304T050607Z");
        Assert.Equal(aside, store.CorruptFileKeptAt);
        Assert.Equal(content, File.ReadAllBytes(aside));
        // The broken file is moved and not copied, which leaves the name free for the next save.
        Assert.False(File.Exists(dir.File("prefs.json")));
        Assert.Single(log.Errors, l => l.Contains("unusable") && l.Contains(aside));
        // Some rows do contain a readable prefs_a of 1, such as the one cut short before its last
        // brace. Nothing may be rescued from a file that is unusable as a whole.
        Assert.False(store.HasKey("prefs_a"));
        Assert.Equal(7, store.GetInt("prefs_a", 7));

        store.SetInt("prefs_a", 2);
        store.Save();
        Assert.Equal(content, File.ReadAllBytes(aside));
        Assert.Equal(2, Open(dir, log).GetInt("prefs_a", 0));
    }

    /// <summary>
    /// Each row pairs one bad entry with a good prefs_n of 3. The bad ones are a number in quotes,
    /// a fraction, 4294967296 (2 to the power 32, too big for an int), a boolean, 1e60 (beyond a
    /// float's range of about 3.4e38), a null text, and a section that is an array.
    /// </summary>
    [Theory]
    [InlineData("{\"int\":{\"prefs_bad\":\"1\",\"prefs_n\":3}}", "\"prefs_bad\"")]
    [InlineData("{\"int\":{\"prefs_bad\":1.5,\"prefs_n\":3}}", "\"prefs_bad\"")]
    [InlineData("{\"int\":{\"prefs_n\":3,\"prefs_bad\":4294967296}}", "\"prefs_bad\"")]
    [InlineData("{\"float\":{\"prefs_bad\":true},\"int\":{\"prefs_n\":3}}", "\"prefs_bad\"")]
    [InlineData("{\"float\":{\"prefs_bad\":1e60},\"int\":{\"prefs_n\":3}}", "\"prefs_bad\"")]
    [InlineData("{\"string\":{\"prefs_bad\":null},\"int\":{\"prefs_n\":3}}", "\"prefs_bad\"")]
    [InlineData("{\"string\":[\"prefs_bad\"],\"int\":{\"prefs_n\":3}}", "section \"string\"")]
    public void A_value_of_the_wrong_kind_falls_back_alone_and_the_file_as_it_was_is_kept(string content, string culprit)
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("prefs.json"), content);
        var log = new MemoryLogSink();

        var store = Open(dir, log);

        Assert.Equal(3, store.GetInt("prefs_n", 0)); // the best score, say: not lost with its neighbour
        Assert.False(store.HasKey("prefs_bad"));
        string copy = dir.File("prefs.json.corrupt-20260304T050607Z");
        Assert.Equal(content, File.ReadAllText(copy));
        Assert.Single(log.Errors, l => l.Contains(culprit) && l.Contains("falls back to its default") && l.Contains(copy));

        store.SetInt("prefs_m", 1);
        store.Save();
        var again = Open(dir, log);
        Assert.Equal(3, again.GetInt("prefs_n", 0));
        Assert.Equal(1, again.GetInt("prefs_m", 0));
        Assert.Equal(content, File.ReadAllText(copy));
        // Both loads share this log, so a single error shows that the save wrote a clean file and
        // the second load found nothing to complain about.
        Assert.Single(log.Errors);
    }

    [Fact]
    public void A_byte_order_mark_is_accepted_and_an_unknown_section_is_written_back_unchanged()
    {
        using var dir = new TempDir();
        // The escaped lone surrogate is deliberate: in a known section it makes the file unusable,
        // but in an unknown section the text is carried along without being interpreted.
        const string extra = "{\"x\":[1,{\"y\":\"z\"}],\"w\":\"\\ud800 stays as written\"}";
        File.WriteAllBytes(dir.File("prefs.json"), [.. Bom, .. Encoding.UTF8.GetBytes("{\"int\":{\"prefs_a\":5},\"newer\":" + extra + "}")]);
        var log = new MemoryLogSink();

        var store = Open(dir, log);
        Assert.Equal(5, store.GetInt("prefs_a", 0));
        store.SetInt("prefs_b", 6);
        store.Save();

        Assert.Empty(log.Lines);
        Assert.Empty(Directory.GetFiles(dir.Path, "*.corrupt-*"));
        var written = File.ReadAllBytes(dir.File("prefs.json"));
        Assert.False(written.AsSpan().StartsWith(Bom));
        using var doc = JsonDocument.Parse(written);
        // GetRawText gives the text as it stands in the file, so spacing, order and the escape
        // must all match and not merely the meaning.
        Assert.Equal(extra, doc.RootElement.GetProperty("newer").GetRawText());
        Assert.Equal(6, Open(dir, log).GetInt("prefs_b", 0));
    }

    /// <summary>Things at prefs.json that exist but cannot be read as a file.</summary>
    public static TheoryData<string> UnreadableFiles => new() { "no permission", "a FIFO", "a directory" };

    [SkippableTheory]
    [MemberData(nameof(UnreadableFiles))]
    public void A_file_that_cannot_be_read_is_left_as_it_is_and_never_saved_over(string what)
    {
        Skip.If(OperatingSystem.IsWindows(), "POSIX permissions and FIFOs");
        // Skip.If has already ended the test on Windows. This plain check is the form the platform
        // analyzer understands for the Unix-only calls below.
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempDir();
        string path = dir.File("prefs.json");
        switch (what)
        {
            case "no permission":
                // The effective user id decides whether mode bits apply; for user 0 the file would
                // load normally and the test would fail.
                Skip.If(geteuid() == 0, "root reads any file");
                File.WriteAllText(path, "{\"int\":{\"prefs_high_score\":5549}}");
                File.SetUnixFileMode(path, UnixFileMode.None);
                break;
            case "a FIFO":
                Assert.Equal(0, mkfifo(path, 0x180));
                break;
            default:
                Directory.CreateDirectory(path);
                break;
        }

        var log = new MemoryLogSink();
        // A FIFO without a writer would hold a plain open forever; the store must not wait for one.
        var store = Open(dir, log);
        store.SetInt("prefs_high_score", 1);
        store.Save();

        // Unlike broken content, something unreadable is neither moved nor copied. Two errors are
        // expected instead, one from loading and one from the refused save.
        Assert.Null(store.CorruptFileKeptAt);
        Assert.Empty(Directory.GetFileSystemEntries(dir.Path, "*.corrupt-*"));
        Assert.Contains(log.Errors, l => l.Contains("cannot be read") && l.Contains("nothing is saved over it"));
        Assert.Contains(log.Errors, l => l.Contains("not saved"));
        if (what == "no permission")
        {
            // The test itself needs permission again before it can confirm that the old score is
            // still there.
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            Assert.Equal("{\"int\":{\"prefs_high_score\":5549}}", File.ReadAllText(path));
        }
        else
        {
            // One comparison serves both remaining kinds: the directory must still be a directory,
            // and the FIFO must not have become one.
            Assert.Equal(what == "a directory", Directory.Exists(path));
            Assert.False(File.Exists(dir.File("prefs.json.tmp")));
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);

    [DllImport("libc")]
    private static extern uint geteuid();

    /// <summary>
    /// Both stores use the same fixed clock and so would choose the same name. The second must pick
    /// another, which is why its path is taken from CorruptFileKeptAt and not spelled out.
    /// </summary>
    [Fact]
    public void A_second_broken_file_in_the_same_second_does_not_replace_the_first()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("prefs.json"), "first");
        _ = Open(dir, new MemoryLogSink());
        File.WriteAllText(dir.File("prefs.json"), "second");
        var store = Open(dir, new MemoryLogSink());

        Assert.Equal("first", File.ReadAllText(dir.File("prefs.json.corrupt-20260304T050607Z")));
        Assert.Equal("second", File.ReadAllText(store.CorruptFileKeptAt!));
    }

    /// <summary>
    /// Absence is a normal first start and not damage, so neither case may log a line.
    /// </summary>
    [Fact]
    public void Missing_sections_and_a_missing_file_are_simply_empty()
    {
        using var dir = new TempDir();
        var log = new MemoryLogSink();
        Assert.False(Open(dir, log).HasKey("prefs_a"));
        File.WriteAllText(dir.File("prefs.json"), "{\"string\":{\"prefs_s\":\"v\"}}");
        Assert.Equal("v", Open(dir, log).GetString("prefs_s", ""));
        Assert.Empty(log.Lines);
    }
}
