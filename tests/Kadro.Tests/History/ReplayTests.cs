/*
 * Checks that recorded games play back to the same result and that unusable replay files are
 * refused. A bot's game is recorded through ReplayRecorder, turned into a ReplayDocument, and run
 * again by ReplayPlayback, which compares scores along the way. The parsing tests take one small
 * valid document, spoil a single part of it and look for the words that name the fault. The last
 * class does the round trip with a replay stored in the match history.
 */
using Kadro.Engine;

namespace Kadro.Tests.History;

public class ReplayTests
{
    /// <summary>A seeded bot plays from a fresh start for the given steps (or to its first loss), recorded.</summary>
    private static ReplayDocument RecordBot(int seed, int maxSteps)
    {
        ReplayRecorder? recorder = null;
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(PrefsKeys.PREFS_SHOWN_TUTORIAL, 1);
        // The preferences are copied before the harness exists, because it starts the game at once
        // and the game may write to the same store.
        var start = new ReplayDocument
        {
            Seed = seed,
            PrefInts = new Dictionary<string, int>(prefs.IntValues),
            PrefFloats = new Dictionary<string, float>(prefs.FloatValues),
            PrefStrings = new Dictionary<string, string>(prefs.StringValues),
        };
        var h = new GameHarness(seed, prefs, sources: (pointer, keys) =>
        {
            recorder = new ReplayRecorder(pointer, keys);
            return (recorder, recorder);
        });
        // Can only be set here, since the score is read from the harness that the recorder was
        // built for.
        recorder!.Score = () => ReplayPlayback.Score(h);
        h.EnableBot();
        // Before there is a GameManager the state compares as null, which is not Lose, so stepping
        // goes on.
        for (int i = 0; i < maxSteps && h.Find<GameManager>()?.pState != GameState.Lose; i++) h.Step();
        return recorder.Finish(start, ReplayPlayback.Score(h), ReplayPlayback.Board(h));
    }

    /// <summary>
    /// Recorded once, on first use, and shared by the tests of this class, for at most 60 * 90 =
    /// 5400 steps. Tests that need a variant make a copy using a with expression.
    /// </summary>
    private static readonly Lazy<ReplayDocument> s_recorded = new(() => RecordBot(seed: 3, maxSteps: 60 * 90));

    [Fact]
    public void A_recorded_bot_match_played_back_from_its_file_ends_on_the_same_board_and_score()
    {
        var recorded = s_recorded.Value;
        // Guards the test itself: a bot that did nothing would play back to the same empty result
        // and prove little.
        Assert.True(recorded.FinalScore > 0 && recorded.Pointer.Count > 20, $"the bot did too little: {recorded.FinalScore}, {recorded.Pointer.Count} pointer changes");
        // Played from the parsed text rather than the object in memory, so anything the JSON drops
        // would show up.
        var read = ReplayDocument.Parse(recorded.ToJson(), out var error);
        Assert.True(read != null, error);

        var outcome = ReplayPlayback.Play(read);
        Assert.True(outcome.Matched, outcome.Message);
        Assert.Equal((recorded.Steps, recorded.FinalScore, recorded.FinalBoard), (outcome.Steps, outcome.Score, outcome.Board));
    }

    [Fact]
    public void A_replay_that_goes_another_way_stops_where_the_score_first_differs()
    {
        var recorded = s_recorded.Value;
        // Another seed deals other trays: the same gestures soon score differently.
        var outcome = ReplayPlayback.Play(recorded with { Seed = recorded.Seed + 1 });
        Assert.False(outcome.Matched);
        Assert.Contains("went another way at step", outcome.Message);
        // Fewer steps than recorded shows that playback stopped on the way, not merely that the
        // final score differed.
        Assert.True(outcome.Steps < recorded.Steps, outcome.Message);
    }

    [Fact]
    public void A_replay_of_another_build_is_refused_naming_both_builds()
    {
        var outcome = ReplayPlayback.Play(s_recorded.Value with { Build = "0123456789ab" });
        Assert.False(outcome.Matched);
        // Zero steps: the build is compared before anything is played.
        Assert.Equal(0, outcome.Steps);
        Assert.Contains("0123456789ab", outcome.Message);
        Assert.Contains(KadroInfo.Build, outcome.Message);
    }

    /// <summary>
    /// A small valid replay of 10 steps, with its events at steps 1, 5, 7 and 9. The cases below
    /// edit it by exact text, so changing its spelling can turn a Replace into a no-op and leave
    /// the case valid.
    /// </summary>
    private static readonly string Good = (
        "{'format':'kadro-replay','version':1,'build':'b','seed':3,'mode':'normal','screen':[720,1280],'pointerKind':'touch','remote':{}," +
        "'prefs':{'int':{'a':1},'float':{},'string':{}},'pointer':[[1,0,10,20],[5,1,10,20]],'keys':[[7,1,0]],'checkpoints':[[9,4]]," +
        "'end':{'steps':10,'score':4,'board':''}}").Replace('\'', '"');

    /// <summary>
    /// Each row holds a name, the spoiled text and words the error must contain. Step 50 lies past
    /// the end at 10, and step 0 goes back behind the event at step 1. Deep nesting is well-formed
    /// JSON, yet it is reported in the same words as text cut short.
    /// </summary>
    public static TheoryData<string, string, string> Hostile => new()
    {
        { "cut short", Good[..(Good.Length / 2)], "not whole JSON" },
        { "unknown version", Good.Replace("\"version\":1", "\"version\":7"), "version 7" },
        { "not a replay", Good.Replace("kadro-replay", "something"), "not a Kadro replay" },
        { "step past the end", Good.Replace("[5,1,10,20]", "[50,1,10,20]"), "outside steps" },
        { "steps going back", Good.Replace("[5,1,10,20]", "[0,1,10,20]"), "outside steps" },
        { "huge step count", Good.Replace("\"steps\":10", "\"steps\":1e15"), "out of range" },
        { "coordinate far off", Good.Replace("[5,1,10,20]", "[5,1,1e30,20]"), "coordinate" },
        { "pointer state unknown", Good.Replace("[5,1,10,20]", "[5,9,10,20]"), "pointer state" },
        { "unknown key", Good.Replace("[7,1,0]", "[7,99999,0]"), "unknown key" },
        { "short row", Good.Replace("[7,1,0]", "[7,1]"), "not 3 numbers" },
        { "screen of no size", Good.Replace("[720,1280]", "[0,1280]"), "screen width" },
        { "text for a number", Good.Replace("\"seed\":3", "\"seed\":\"3\""), "seed" },
        { "deep nesting", Good.Replace("\"remote\":{}", "\"remote\":{\"a\":[[[[[[[[[[1]]]]]]]]]]}"), "not whole JSON" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_broken_or_hostile_replay_is_refused_with_a_sentence_saying_what(string what, string json, string expected)
    {
        // The unspoiled text must parse first, or a refusal could come from the template and not
        // from the edit.
        Assert.NotNull(ReplayDocument.Parse(Good, out _));
        var doc = ReplayDocument.Parse(json, out var error);
        Assert.True(doc == null, what);
        Assert.Contains(expected, error);
    }

    [Fact]
    public void A_replay_of_many_rows_is_refused_before_they_are_read_one_by_one()
    {
        // One row over the limit, and each row the same short, well-formed event, so the number of
        // rows is what gets it refused.
        string rows = string.Join(",", Enumerable.Repeat("[1,0,0,0]", ReplayDocument.MaxEvents + 1));
        var doc = ReplayDocument.Parse(Good.Replace("[[1,0,10,20],[5,1,10,20]]", "[" + rows + "]"), out var error);
        Assert.Null(doc);
        Assert.Contains("more than", error);
    }
}

public sealed class MatchReplayTests : HistoryDirectory
{
    [Fact]
    public void Each_match_the_bot_loses_keeps_a_replay_in_the_history_that_plays_back_to_its_board_and_score()
    {
        using var history = HistoryDatabase.Open(Dir.FullName, new MemoryLogSink());
        // Play steps the game to its loss and flushes, so the row and its replay can be read
        // straight away.
        RecordedLoss.Play(history, seed: 4);

        var match = history.All().Single();
        var replay = ReplayDocument.Parse(history.ReplayOf(match.Id)!, out var error);
        Assert.True(replay != null, error);
        // The id of the latest replay is the id of its match, not a number of its own.
        Assert.Equal(match.Id, history.LatestReplayId());
        Assert.Equal(match.Score, replay.FinalScore);

        var outcome = ReplayPlayback.Play(replay);
        Assert.True(outcome.Matched, outcome.Message);
        // Playing it back kept nothing: the history still holds the one match.
        history.Flush();
        Assert.Single(history.All());
    }
}
