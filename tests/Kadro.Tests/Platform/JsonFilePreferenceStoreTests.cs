using System.Text.Json;
using Kadro.Engine;

namespace Kadro.Tests.PlatformTests;

public class JsonFilePreferenceStoreTests
{
    private static readonly DateTime Now = new(2026, 3, 4, 5, 6, 7, DateTimeKind.Utc);

    private static JsonFilePreferenceStore Open(TempDir dir, MemoryLogSink log) => new(dir.Path, log, () => Now);

    [Fact]
    public void Values_survive_a_restart_with_floats_exact_and_the_documented_shape()
    {
        using var dir = new TempDir();
        var log = new MemoryLogSink();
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
        for (int i = 0; i < floats.Length; i++)
            Assert.Equal(BitConverter.SingleToInt32Bits(floats[i]), BitConverter.SingleToInt32Bits(again.GetFloat("prefs_f" + i, 0)));
        Assert.Equal("now text", again.GetString("prefs_kind", ""));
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
        Assert.Equal(1, Open(dir, new MemoryLogSink()).GetInt("prefs_a", 0));
    }

    private sealed class FailingStream(Stream inner, int failAfterBytes) : Stream
    {
        private int _written;
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            int room = Math.Max(0, failAfterBytes - _written);
            inner.Write(buffer[..Math.Min(room, buffer.Length)]);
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
        store.SetString("prefs_big", new string('x', 10_000));
        store.WrapWriteStream = s => new FailingStream(s, 64);
        store.Save();

        Assert.Equal(before, File.ReadAllBytes(dir.File("prefs.json")));
        Assert.False(File.Exists(dir.File("prefs.json.tmp")));
        Assert.Contains(log.Errors, l => l.Contains("could not be saved") && l.Contains("No space left"));
        Assert.Equal(20, store.GetInt("prefs_score", 0));

        store.WrapWriteStream = null; // the disk has room again: the next save writes everything
        store.Save();
        Assert.Equal(20, Open(dir, new MemoryLogSink()).GetInt("prefs_score", 0));
    }

    [Theory]
    [InlineData("")]
    [InlineData("not json at all")]
    [InlineData("{\"int\":{\"prefs_a\":1}")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"int\":[1]}")]
    [InlineData("{\"int\":{\"prefs_a\":\"1\"}}")]
    [InlineData("{\"int\":{\"prefs_a\":1.5}}")]
    [InlineData("{\"int\":{\"prefs_a\":4294967296}}")]
    [InlineData("{\"float\":{\"prefs_f\":true}}")]
    [InlineData("{\"float\":{\"prefs_f\":1e60}}")]
    [InlineData("{\"string\":{\"prefs_s\":null}}")]
    [InlineData("{\"int\":{},\"extra\":{}}")]
    public void A_broken_file_is_kept_aside_logged_and_play_starts_from_defaults(string content)
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("prefs.json"), content);
        var log = new MemoryLogSink();

        var store = Open(dir, log);

        string aside = dir.File("prefs.json.corrupt-20260304T050607Z");
        Assert.Equal(aside, store.CorruptFileKeptAt);
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.False(File.Exists(dir.File("prefs.json")));
        Assert.Single(log.Errors, l => l.Contains("unusable") && l.Contains(aside));
        Assert.False(store.HasKey("prefs_a"));
        Assert.Equal(7, store.GetInt("prefs_a", 7));

        store.SetInt("prefs_a", 2);
        store.Save();
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Equal(2, Open(dir, log).GetInt("prefs_a", 0));
    }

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
