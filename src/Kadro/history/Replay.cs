using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kadro.Engine;

namespace Kadro;

/// <summary>Opens a kept replay for watching (the desktop program plays it in a window of its own).</summary>
public interface IReplayViewer
{
    void Watch(string replayJson);
}

/// <summary>One change of the pointer the game read, at a step counted from 1.</summary>
public readonly record struct ReplayPointer(long Step, bool Down, bool Lost, float X, float Y);

/// <summary>One key press the game read, at a step counted from 1.</summary>
public readonly record struct ReplayKey(long Step, Key Key, KeyModifiers Modifiers);

/// <summary>The score as it stood after a step, kept wherever it changed, so a playback can say where it went another way.</summary>
public readonly record struct ReplayCheckpoint(long Step, int Score);

/// <summary>
/// A replay: what a run started from (the build, the seed, the mode, the remote values in force, the stored
/// preferences, the screen's size) and the input the game read step by step (pointer changes and key presses),
/// with the score along the way and the final board and score. Played back in a throwaway game with the same
/// start, it gives the same match. Kept as one versioned JSON file; reading it checks every count, step,
/// coordinate and id, and refuses what is out of range with a message saying what.
/// </summary>
public sealed record ReplayDocument
{
    public const string Format = "kadro-replay";
    public const int Version = 1;

    /// <summary>Largest file read (a replay of hours of play is far below it).</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    /// <summary>At most a day of steps at 60 a second.</summary>
    public const long MaxSteps = 60L * 60 * 60 * 24;

    public const int MaxEvents = 2_000_000;
    public const int MaxPreferences = 10_000;

    /// <summary>Pointer coordinates are window pixels; anything beyond this is no window's.</summary>
    public const float MaxCoordinate = 100_000;

    public string Build { get; init; } = KadroInfo.Build;

    /// <summary>What drove the pointer (a mouse holds a piece at its tip, a finger lifts it above).</summary>
    public PointerKind PointerKind { get; init; } = PointerKind.Touch;
    public int Seed { get; init; }
    public MatchMode Mode { get; init; }
    public int ScreenWidth { get; init; } = 720;
    public int ScreenHeight { get; init; } = 1280;
    public IReadOnlyDictionary<string, string> Remote { get; init; } = new Dictionary<string, string>();
    public IReadOnlyDictionary<string, int> PrefInts { get; init; } = new Dictionary<string, int>();
    public IReadOnlyDictionary<string, float> PrefFloats { get; init; } = new Dictionary<string, float>();
    public IReadOnlyDictionary<string, string> PrefStrings { get; init; } = new Dictionary<string, string>();
    public IReadOnlyList<ReplayPointer> Pointer { get; init; } = [];
    public IReadOnlyList<ReplayKey> Keys { get; init; } = [];
    public IReadOnlyList<ReplayCheckpoint> Checkpoints { get; init; } = [];
    public long Steps { get; init; }
    public int FinalScore { get; init; }
    public string FinalBoard { get; init; } = "";

    /// <summary>The preferences the run started from, in a store of their own (a playback never touches the player's).</summary>
    public MemoryPreferenceStore StartingPreferences()
    {
        var store = new MemoryPreferenceStore();
        foreach (var kv in PrefInts) store.SetInt(kv.Key, kv.Value);
        foreach (var kv in PrefFloats) store.SetFloat(kv.Key, kv.Value);
        foreach (var kv in PrefStrings) store.SetString(kv.Key, kv.Value);
        return store;
    }

    /// <summary>Why this build will not play the replay, or null when it will.</summary>
    public string? RefusalFor(string build) =>
        Build == build ? null : $"this replay was recorded by build {Build}; this is build {build}, whose rules may differ, so it is not played";

    public string ToJson()
    {
        var root = new JsonObject
        {
            ["format"] = Format,
            ["version"] = Version,
            ["build"] = Build,
            ["seed"] = Seed,
            ["mode"] = Mode.ToString().ToLowerInvariant(),
            ["screen"] = new JsonArray(ScreenWidth, ScreenHeight),
            ["pointerKind"] = PointerKind.ToString().ToLowerInvariant(),
            ["remote"] = Object(Remote, v => JsonValue.Create(v)),
            ["prefs"] = new JsonObject
            {
                ["int"] = Object(PrefInts, v => JsonValue.Create(v)),
                ["float"] = Object(PrefFloats, v => JsonValue.Create(v)),
                ["string"] = Object(PrefStrings, v => JsonValue.Create(v)),
            },
            ["pointer"] = Rows(Pointer, p => [p.Step, p.Lost ? 2 : p.Down ? 1 : 0, p.X, p.Y]),
            ["keys"] = Rows(Keys, k => [k.Step, (int)k.Key, (int)k.Modifiers]),
            ["checkpoints"] = Rows(Checkpoints, c => [c.Step, c.Score]),
            ["end"] = new JsonObject { ["steps"] = Steps, ["score"] = FinalScore, ["board"] = FinalBoard },
        };
        return root.ToJsonString();

        static JsonObject Object<T>(IReadOnlyDictionary<string, T> values, Func<T, JsonNode?> node)
        {
            var o = new JsonObject();
            foreach (var kv in values.OrderBy(kv => kv.Key, StringComparer.Ordinal)) o[kv.Key] = node(kv.Value);
            return o;
        }

        static JsonArray Rows<T>(IReadOnlyList<T> rows, Func<T, double[]> fields)
        {
            var a = new JsonArray();
            foreach (var r in rows) a.Add((JsonNode)new JsonArray(fields(r).Select(f => (JsonNode?)JsonValue.Create(f)).ToArray()));
            return a;
        }
    }

    /// <summary>Reads a replay file, or says in one sentence why it cannot be played.</summary>
    public static ReplayDocument? Load(string path, out string? error)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return Fail($"no replay file at {path}", out error);
            if (info.Length > MaxFileBytes) return Fail($"the replay file {path} is {info.Length} bytes, more than a replay can be", out error);
            return Parse(File.ReadAllText(path), out error);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fail($"the replay file {path} cannot be read: {e.Message}", out error);
        }
    }

    public static ReplayDocument? Parse(string json, out string? error)
    {
        try
        {
            var root = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { MaxDepth = 8 }) as JsonObject
                ?? throw new ReplayFormatException("it is not a JSON object");
            if (Text(root, "format") != Format) throw new ReplayFormatException("it is not a Kadro replay");
            int version = Int(root, "version", 0, int.MaxValue);
            if (version != Version) throw new ReplayFormatException($"it is of version {version}; this build reads version {Version}");
            var screen = root["screen"] as JsonArray ?? throw new ReplayFormatException("the screen's size is missing");
            if (screen.Count != 2) throw new ReplayFormatException("the screen's size is not two numbers");
            var end = root["end"] as JsonObject ?? throw new ReplayFormatException("its end is missing (the file may be cut short)");
            long steps = Long(end, "steps", 0, MaxSteps);
            var prefs = root["prefs"] as JsonObject ?? throw new ReplayFormatException("the preferences are missing");
            int prefCount = 0;
            var doc = new ReplayDocument
            {
                Build = Text(root, "build"),
                Seed = Int(root, "seed", int.MinValue, int.MaxValue),
                Mode = Enum.TryParse<MatchMode>(Text(root, "mode"), true, out var mode) && Enum.IsDefined(mode)
                    ? mode : throw new ReplayFormatException("its mode is unknown"),
                PointerKind = Enum.TryParse<PointerKind>(Text(root, "pointerKind"), true, out var kind) && Enum.IsDefined(kind)
                    ? kind : throw new ReplayFormatException("its pointer kind is unknown"),
                ScreenWidth = Number(screen, 0, 1, 20_000, "screen width"),
                ScreenHeight = Number(screen, 1, 1, 20_000, "screen height"),
                Remote = Map(root["remote"] as JsonObject, "remote values", n => n.GetValueKind() == JsonValueKind.String ? n.GetValue<string>() : n.ToJsonString(), ref prefCount),
                PrefInts = Map(prefs["int"] as JsonObject, "preferences", n => n.GetValue<int>(), ref prefCount),
                PrefFloats = Map(prefs["float"] as JsonObject, "preferences", n => Finite(n.GetValue<float>()), ref prefCount),
                PrefStrings = Map(prefs["string"] as JsonObject, "preferences", n => n.GetValue<string>(), ref prefCount),
                Pointer = Rows(root, "pointer", 4, steps, r => new ReplayPointer((long)r[0], r[1] >= 1 && r[1] < 2, r[1] >= 2, Coordinate(r[2]), Coordinate(r[3])),
                    r => r[1] is 0 or 1 or 2 ? null : "a pointer state other than up, down or lost"),
                Keys = Rows(root, "keys", 3, steps, r => new ReplayKey((long)r[0], (Key)(int)r[1], (KeyModifiers)(int)r[2]),
                    r => !Enum.IsDefined((Key)(int)r[1]) || r[1] != Math.Floor(r[1]) ? "an unknown key"
                        : r[2] < 0 || r[2] > 7 || r[2] != Math.Floor(r[2]) ? "unknown key modifiers" : null),
                Checkpoints = Rows(root, "checkpoints", 2, steps, r => new ReplayCheckpoint((long)r[0], (int)r[1]),
                    r => r[1] < 0 || r[1] > int.MaxValue ? "a score out of range" : null),
                Steps = steps,
                FinalScore = Int(end, "score", 0, int.MaxValue),
                FinalBoard = Text(end, "board"),
            };
            error = null;
            return doc;
        }
        catch (JsonException e)
        {
            return Fail($"the replay is not whole JSON ({e.Message})", out error);
        }
        catch (ReplayFormatException e)
        {
            return Fail("the replay cannot be played: " + e.Message, out error);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or OverflowException)
        {
            return Fail($"the replay holds a value of the wrong kind ({e.Message})", out error);
        }
    }

    private static ReplayDocument? Fail(string message, out string? error)
    {
        error = message;
        return null;
    }

    private static string Text(JsonObject o, string name) =>
        o[name] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : throw new ReplayFormatException($"its {name} is missing");

    private static long Long(JsonObject o, string name, long min, long max)
    {
        double v = o[name] is JsonValue n && n.GetValueKind() == JsonValueKind.Number ? n.GetValue<double>() : throw new ReplayFormatException($"its {name} is missing");
        if (v < min || v > max || v != Math.Floor(v)) throw new ReplayFormatException($"its {name} ({v.ToString(CultureInfo.InvariantCulture)}) is out of range");
        return (long)v;
    }

    private static int Int(JsonObject o, string name, int min, int max) => (int)Long(o, name, min, max);

    private static int Number(JsonArray a, int index, int min, int max, string what)
    {
        double v = a[index] is JsonValue n && n.GetValueKind() == JsonValueKind.Number ? n.GetValue<double>() : throw new ReplayFormatException($"its {what} is missing");
        if (v < min || v > max || v != Math.Floor(v)) throw new ReplayFormatException($"its {what} is out of range");
        return (int)v;
    }

    private static float Finite(float v) => float.IsFinite(v) ? v : throw new ReplayFormatException("a preference is not a finite number");

    private static float Coordinate(double v) =>
        double.IsFinite(v) && Math.Abs(v) <= MaxCoordinate ? (float)v : throw new ReplayFormatException("a pointer coordinate is out of range");

    private static Dictionary<string, T> Map<T>(JsonObject? o, string what, Func<JsonNode, T> value, ref int count)
    {
        var map = new Dictionary<string, T>(StringComparer.Ordinal);
        if (o == null) throw new ReplayFormatException($"its {what} are missing");
        foreach (var kv in o)
        {
            if (++count > MaxPreferences) throw new ReplayFormatException($"it holds more than {MaxPreferences} {what}");
            map[kv.Key] = value(kv.Value ?? throw new ReplayFormatException($"one of its {what} is empty"));
        }

        return map;
    }

    /// <summary>Rows of numbers, each with its step first: steps from 1 to the end, never going back.</summary>
    private static List<T> Rows<T>(JsonObject root, string name, int width, long steps, Func<double[], T> make, Func<double[], string?> check)
    {
        var a = root[name] as JsonArray ?? throw new ReplayFormatException($"its {name} are missing");
        if (a.Count > MaxEvents) throw new ReplayFormatException($"it holds {a.Count} {name} rows, more than {MaxEvents}");
        var rows = new List<T>(a.Count);
        long last = 0;
        var fields = new double[width];
        for (int i = 0; i < a.Count; i++)
        {
            if (a[i] is not JsonArray r || r.Count != width) throw new ReplayFormatException($"{name} row {i + 1} is not {width} numbers");
            for (int f = 0; f < width; f++)
            {
                fields[f] = r[f] is JsonValue v && v.GetValueKind() == JsonValueKind.Number ? v.GetValue<double>()
                    : throw new ReplayFormatException($"{name} row {i + 1} is not {width} numbers");
            }

            double step = fields[0];
            if (step < 1 || step > steps || step != Math.Floor(step) || step < last)
                throw new ReplayFormatException($"{name} row {i + 1} is at step {step.ToString(CultureInfo.InvariantCulture)}, outside steps {last} to {steps}");
            if (check(fields) is { } problem) throw new ReplayFormatException($"{name} row {i + 1} holds {problem}");
            last = (long)step;
            rows.Add(make(fields));
        }

        return rows;
    }

    private sealed class ReplayFormatException(string message) : Exception(message);
}

/// <summary>
/// Sits between the game and its pointer and keyboard and keeps what the game read at each step, so the run can be
/// played back. The score is sampled as each step's input is read (the score after the step before).
/// </summary>
public sealed class ReplayRecorder(IInputSource pointer, IKeyboardSource keyboard) : IInputSource, IKeyboardSource
{
    private readonly List<ReplayPointer> _pointer = new();
    private readonly List<ReplayKey> _keys = new();
    private readonly List<ReplayCheckpoint> _checkpoints = new();
    private readonly List<KeyPress> _read = new();
    private PointerState _last;
    private long _step;
    private long _keyStep;
    private int _score;

    /// <summary>The score as it stands, sampled once a step.</summary>
    public Func<int>? Score { get; set; }

    /// <summary>What the run started from (build, seed, preferences, screen); set by the host before the first step.</summary>
    public ReplayDocument Start { get; set; } = new();

    public PointerKind Kind => pointer.Kind;

    public long Steps => _step;

    public PointerState Read()
    {
        _step++;
        int score = Score?.Invoke() ?? 0;
        if (score != _score)
        {
            // The score read now is the one the step before left.
            _checkpoints.Add(new ReplayCheckpoint(_step - 1, score));
            _score = score;
        }

        var s = pointer.Read();
        if (s != _last || _step == 1) _pointer.Add(new ReplayPointer(_step, s.Down, s.Lost, s.Position.X, s.Position.Y));
        _last = s;
        return s;
    }

    public void ReadPresses(List<KeyPress> into)
    {
        _keyStep++;
        _read.Clear();
        keyboard.ReadPresses(_read);
        foreach (var k in _read) _keys.Add(new ReplayKey(_keyStep, k.Key, k.Modifiers));
        into.AddRange(_read);
    }

    /// <summary>The replay of the run so far, started from <paramref name="start"/> and ending with this board and score.</summary>
    public ReplayDocument Finish(ReplayDocument start, int score, string board) => Through(start, _step, score, board);

    /// <summary>
    /// The replay up to the step before the one running now, for a match that ends inside this step: the board
    /// (as it still stands) and the score as that step left them, before the end of the match clears them.
    /// </summary>
    public ReplayDocument FinishBeforeThisStep(string board, IReadOnlyDictionary<string, string> remote) =>
        Through(Start with { Remote = remote }, Math.Max(0, _step - 1), _score, board);

    private ReplayDocument Through(ReplayDocument start, long steps, int score, string board) => start with
    {
        PointerKind = pointer.Kind,
        Pointer = _pointer.Where(p => p.Step <= steps).ToArray(),
        Keys = _keys.Where(k => k.Step <= steps).ToArray(),
        Checkpoints = _checkpoints.Where(c => c.Step >= 1 && c.Step <= steps).ToArray(),
        Steps = steps,
        FinalScore = score,
        FinalBoard = board,
    };
}

/// <summary>How a playback went, once it is decided: as recorded, or where it went another way.</summary>
public sealed record ReplayVerdict(bool Matched, long Step, string Message);

/// <summary>Feeds a replay's input to the game step by step, as it was read when it was recorded, and judges the game's score and board against it.</summary>
public sealed class ReplayInput(ReplayDocument replay) : IInputSource, IKeyboardSource
{
    private int _nextCheckpoint;
    private int _nextPointer;
    private int _nextKey;
    private long _step;
    private long _keyStep;
    private PointerState _state;

    public PointerKind Kind => replay.PointerKind;

    public long Step => _step;

    public bool Finished => _step >= replay.Steps;

    public PointerState Read()
    {
        _step++;
        var rows = replay.Pointer;
        while (_nextPointer < rows.Count && rows[_nextPointer].Step <= _step)
        {
            var p = rows[_nextPointer++];
            _state = new PointerState(p.Down, new Vector2(p.X, p.Y), p.Lost);
        }

        return _state;
    }

    /// <summary>
    /// After step <paramref name="step"/>: null while the game agrees with the recording and it has not ended;
    /// else the verdict (a score other than the recorded one at that step, or the end with its board and score).
    /// </summary>
    public ReplayVerdict? Judge(long step, int score, Func<string> board)
    {
        var checkpoints = replay.Checkpoints;
        while (_nextCheckpoint < checkpoints.Count && checkpoints[_nextCheckpoint].Step < step) _nextCheckpoint++;
        if (_nextCheckpoint < checkpoints.Count && checkpoints[_nextCheckpoint].Step == step && checkpoints[_nextCheckpoint].Score != score)
        {
            return new ReplayVerdict(false, step,
                $"the replay went another way at step {step}: the recorded score was {checkpoints[_nextCheckpoint].Score}, this build's is {score}");
        }

        if (step < replay.Steps) return null;
        string final = board();
        if (score == replay.FinalScore && final == replay.FinalBoard)
            return new ReplayVerdict(true, step, $"the replay ended as recorded: score {score} at step {step}");
        return new ReplayVerdict(false, step, $"the replay ended differently at step {step}: recorded score {replay.FinalScore}, this build's {score}" +
            (final == replay.FinalBoard ? "" : "; the boards differ"));
    }

    public void ReadPresses(List<KeyPress> into)
    {
        _keyStep++;
        var keys = replay.Keys;
        while (_nextKey < keys.Count && keys[_nextKey].Step <= _keyStep)
        {
            var k = keys[_nextKey++];
            into.Add(new KeyPress(k.Key, k.Modifiers));
        }
    }
}
