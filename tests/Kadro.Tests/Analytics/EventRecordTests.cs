using System.Text.Json;
using Kadro.Engine;
using Kadro.Services.Analytics;
using Kadro.Services.Attribution;

namespace Kadro.Tests.Analytics;

public sealed class EventRecordTests : IDisposable
{
    /// <summary>
    /// UTC with a non-zero millisecond part, so the expected text shows both the three decimals and
    /// the Z: 01:02:03.456Z.
    /// </summary>
    private static readonly DateTime Stamp = new(2026, 12, 23, 1, 2, 3, 456, DateTimeKind.Utc);
    /// <summary>
    /// Only a path: the directory is not created here, so the services have to do it on writing.
    /// The last test relies on the path still being free.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kadro-events-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test that writes no file leaves no directory, and deleting a missing one would throw.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    [Fact]
    public void Analytics_events_are_appended_as_one_json_line_each_with_values_as_passed()
    {
        var service = new AnalyticsServiceStandIn(_dir, new MemoryLogSink(), () => Stamp);
        service.LogEvent("end_game", new[] { new AnalyticsParameter("level", "7"), new AnalyticsParameter("match_time", "12.5") });
        service.LogEvent("ad_impression", new[] { new AnalyticsParameter("currency", "USD"), new AnalyticsParameter("value", 0.0125) });
        service.LogEvent("first_start_loading");

        var lines = File.ReadAllLines(Path.Combine(_dir, "analytics.jsonl"));
        Assert.Equal(3, lines.Length);
        // The exact text also fixes the order of the properties, and that 12.5 passed as a string
        // stays in quotes.
        Assert.Equal("""{"time":"2026-12-23T01:02:03.456Z","name":"end_game","parameters":{"level":"7","match_time":"12.5"}}""", lines[0]);

        // Parsed instead of compared as text, so the check is on the kind and value of the number
        // and not on how it is spelled.
        using var doc = JsonDocument.Parse(lines[1]);
        var p = doc.RootElement.GetProperty("parameters");
        Assert.Equal(JsonValueKind.String, p.GetProperty("currency").ValueKind);
        Assert.Equal(0.0125, p.GetProperty("value").GetDouble());
        Assert.Equal("""{"time":"2026-12-23T01:02:03.456Z","name":"first_start_loading","parameters":{}}""", lines[2]);
    }

    [Fact]
    public void Attribution_events_use_the_same_line_shape()
    {
        var service = new AttributionServiceStandIn(_dir, new MemoryLogSink(), () => Stamp);
        service.SendEvent("completed_level_7", new Dictionary<string, string>());
        service.SendEvent("af_inters_displayed", new Dictionary<string, string> { ["placement"] = "GENERAL" });

        var lines = File.ReadAllLines(Path.Combine(_dir, "attribution.jsonl"));
        Assert.Equal("""{"time":"2026-12-23T01:02:03.456Z","name":"completed_level_7","parameters":{}}""", lines[0]);
        Assert.Equal("""{"time":"2026-12-23T01:02:03.456Z","name":"af_inters_displayed","parameters":{"placement":"GENERAL"}}""", lines[1]);
    }

    [Fact]
    public void Values_json_cannot_hold_are_written_as_text_and_special_characters_stay_valid()
    {
        // JSON has no number for NaN, so it has to become a string. The line break in the name
        // must be escaped, or one event would spread over two lines of the file.
        var line = EventLineRecorder.FormatLine(new RecordedEvent(Stamp, "odd \"name\"\n",
            new KeyValuePair<string, object>[] { new("v", double.NaN), new("s", "a+b <c> é") }));
        using var doc = JsonDocument.Parse(line);
        Assert.Equal("odd \"name\"\n", doc.RootElement.GetProperty("name").GetString());
        Assert.Equal("NaN", doc.RootElement.GetProperty("parameters").GetProperty("v").GetString());
        Assert.Equal("a+b <c> é", doc.RootElement.GetProperty("parameters").GetProperty("s").GetString());
    }

    [Theory]
    [InlineData("analytics.jsonl")]
    [InlineData("attribution.jsonl")]
    public void Both_files_start_with_the_first_event_without_a_byte_order_mark_and_rotate_past_the_size_limit(string fileName)
    {
        // The two services have different methods for sending, so the recorder and a delegate are
        // taken from each, and the rest of the test is the same for both.
        EventLineRecorder recorder;
        Action<string> record;
        if (fileName == "analytics.jsonl")
        {
            var analytics = new AnalyticsServiceStandIn(_dir, new MemoryLogSink(), () => Stamp);
            (recorder, record) = (analytics.Recorder, name => analytics.LogEvent(name));
        }
        else
        {
            var attribution = new AttributionServiceStandIn(_dir, new MemoryLogSink(), () => Stamp);
            (recorder, record) = (attribution.Recorder, name => attribution.SendEvent(name, new Dictionary<string, string>()));
        }

        string path = Path.Combine(_dir, fileName);
        record("first");
        // The raw bytes: a reader that skips a byte-order mark would hide one.
        Assert.StartsWith("{\"time\"", System.Text.Encoding.Latin1.GetString(File.ReadAllBytes(path)));

        // A line such as the one for event_0 takes about 69 bytes with its line end, so the nine
        // events come to about 620 bytes, more than twice this limit. The file has to rotate at
        // least once.
        recorder.RotateAtBytes = 300;
        for (int i = 0; i < 8; i++) record("event_" + i);

        var previous = File.ReadAllLines(path + ".1");
        var current = File.ReadAllLines(path);
        // The 100 bytes of slack let one whole line run over the limit.
        Assert.True(new FileInfo(path).Length <= 300 + 100, "the file went on growing past its limit");
        // Nothing is lost in the move, and each file holds whole lines.
        var kept = previous.Concat(current).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()).ToList();
        var all = new[] { "first" }.Concat(Enumerable.Range(0, 8).Select(i => "event_" + i)).ToList();
        Assert.True(kept.Count >= 4, $"only {kept.Count} events kept across the two files");
        // Older events may be gone once the .1 file has been replaced, but what is left must be
        // the newest ones, in order and without a gap. If 5 are kept, they are event_3 to event_7.
        Assert.Equal(all.TakeLast(kept.Count), kept);
    }

    [Fact]
    public void A_file_that_cannot_be_written_is_reported_once_and_the_events_are_kept()
    {
        // The data directory path is taken by a plain file, so nothing can be created inside it.
        File.WriteAllText(_dir, "not a directory");
        try
        {
            var log = new MemoryLogSink();
            var service = new AnalyticsServiceStandIn(_dir, log);
            service.LogEvent("start_game");
            service.LogEvent("end_game");
            // Two writes fail but one error is logged, while the recorder still holds both events
            // in memory.
            Assert.Single(log.Errors);
            Assert.Contains("analytics.jsonl", log.Errors.Single());
            Assert.Equal(new[] { "start_game", "end_game" }, service.Recorder.Names);
        }
        finally
        {
            // Dispose removes directories only, so this plain file has to be deleted here.
            File.Delete(_dir);
        }
    }
}
