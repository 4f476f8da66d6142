using System.Text.Json.Nodes;
using Kadro.Engine;

namespace Kadro.Desktop;

/// <summary>
/// <c>--replay FILE|last</c> and <c>--export-replay ID PATH</c>. A replay plays in a scratch data directory of
/// its own, seeded with the preferences the recorded run started from, so nothing of the player's (history,
/// best, stocks, preferences) is read or changed by it; <c>last</c> and the export only read the history.
/// </summary>
internal static class ReplayLaunch
{
    /// <summary>The replay to play, read from a file or the data directory's history, or a line saying why not.</summary>
    public static ReplayDocument? Resolve(string what, string? dataDirectory, out string? error)
    {
        if (what != "last") return Checked(ReplayDocument.Load(what, out error), ref error);
        string? json = ReadFromHistory(dataDirectory, null, out error);
        return json == null ? null : Checked(ReplayDocument.Parse(json, out error), ref error);
    }

    private static ReplayDocument? Checked(ReplayDocument? replay, ref string? error)
    {
        if (replay?.RefusalFor(KadroInfo.Build) is { } refusal)
        {
            error = refusal;
            return null;
        }

        return replay;
    }

    /// <summary>The replay kept with match <paramref name="id"/> (null: the latest), read while holding the directory's lock.</summary>
    private static string? ReadFromHistory(string? dataDirectory, long? id, out string? error)
    {
        string dir = DataDirectory.ResolveForThisMachine(dataDirectory);
        error = null;
        if (!File.Exists(Path.Combine(dir, HistoryDatabase.FileName)))
        {
            error = $"no history in {dir}: no match has been kept there yet";
            return null;
        }

        using var dirLock = DataDirectoryLock.TryAcquire(dir, out var lockError);
        if (dirLock == null)
        {
            error = lockError;
            return null;
        }

        var log = new MemoryLogSink();
        using var history = HistoryDatabase.Open(dir, log);
        if (history.FilePath == null)
        {
            error = $"the history in {dir} cannot be read: {string.Join(" ", log.Lines)}";
            return null;
        }

        long? match = id ?? history.LatestReplayId();
        string? json = match is long m ? history.ReplayOf(m) : null;
        if (json == null) error = id == null ? $"no match in {dir} has a replay yet" : $"match {id} in {dir} has no replay";
        return json;
    }

    /// <summary>Writes match <paramref name="id"/>'s replay (or the latest's, for "last") to <paramref name="path"/> as one JSON file.</summary>
    public static int Export(string id, string path, string? dataDirectory)
    {
        long? match = null;
        if (id != "last")
        {
            if (!long.TryParse(id, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out long n) || n < 1)
            {
                Console.Error.WriteLine($"{CommandLine.ProgramName}: --export-replay needs a match id (a whole number from 1) or 'last', got '{id}'");
                return 2;
            }

            match = n;
        }

        string? json = ReadFromHistory(dataDirectory, match, out var error);
        if (json == null)
        {
            Console.Error.WriteLine($"{CommandLine.ProgramName}: {error}");
            return 1;
        }

        try
        {
            string full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            string temp = Path.Combine(Path.GetDirectoryName(full)!, "." + Path.GetFileName(full) + "." + Path.GetRandomFileName());
            File.WriteAllText(temp, json);
            File.Move(temp, full, overwrite: true);
            Console.Out.WriteLine($"{CommandLine.ProgramName}: replay written to {full}");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"{CommandLine.ProgramName}: cannot write the replay to '{path}': {e.Message}");
            return 1;
        }
    }

    /// <summary>A scratch data directory holding the preferences the replay's run started from.</summary>
    public static string PrepareScratch(ReplayDocument replay)
    {
        var dir = Directory.CreateTempSubdirectory("kadro-replay-").FullName;
        var root = new JsonObject
        {
            ["int"] = new JsonObject(replay.PrefInts.Select(kv => KeyValuePair.Create(kv.Key, (JsonNode?)JsonValue.Create(kv.Value)))),
            ["float"] = new JsonObject(replay.PrefFloats.Select(kv => KeyValuePair.Create(kv.Key, (JsonNode?)JsonValue.Create(kv.Value)))),
            ["string"] = new JsonObject(replay.PrefStrings.Select(kv => KeyValuePair.Create(kv.Key, (JsonNode?)JsonValue.Create(kv.Value)))),
        };
        File.WriteAllText(Path.Combine(dir, "prefs.json"), root.ToJsonString());
        return dir;
    }
}

/// <summary>
/// Feeds a replay to the window's game and watches it: at each recorded score the game must agree, and at the
/// recorded end the board and score must be the recorded ones. It says once, in a line, how it went; after that
/// the pointer rests and the game stands on the last board.
/// </summary>
internal sealed class ReplayWatch(ReplayDocument replay, ILogSink log) : IInputSource, IKeyboardSource
{
    private readonly ReplayInput _input = new(replay);
    private bool _done;

    public PointerKind Kind => replay.PointerKind;

    /// <summary>The game being fed (set once it is made).</summary>
    public GameContext? Context { get; set; }

    /// <summary>How it went: null until decided.</summary>
    public ReplayVerdict? Verdict { get; private set; }

    public PointerState Read()
    {
        // The state now is what the step before left; a replay of no steps is judged at once.
        if (!_done && Context != null && (_input.Step > 0 || replay.Steps == 0))
        {
            int score = Context.Components.Find<ScoreController>(includeInactive: true)?.currentScore ?? 0;
            if (_input.Judge(_input.Step, score, () => Context.Components.Find<Board>(includeInactive: true)?.GetBoardData() ?? "") is { } verdict) End(verdict);
        }

        return _done ? default : _input.Read();
    }

    public void ReadPresses(List<KeyPress> into)
    {
        if (!_done) _input.ReadPresses(into);
    }

    private int _speed = 1;
    private bool _paused;
    private string _title = "";

    /// <summary>
    /// The watcher's own keys, read once a drawn frame: Space pauses and resumes, 1, 2 and 4 set the speed, and
    /// the right arrow (or the full stop) steps one frame while paused. The window's title shows where the replay
    /// stands. Returns how many game steps this frame runs, given the <paramref name="steps"/> of real time.
    /// </summary>
    public int StepsThisFrame(int steps)
    {
        if (Raylib_cs.Raylib.IsKeyPressed(Raylib_cs.KeyboardKey.Space)) _paused = !_paused;
        if (Raylib_cs.Raylib.IsKeyPressed(Raylib_cs.KeyboardKey.One)) _speed = 1;
        if (Raylib_cs.Raylib.IsKeyPressed(Raylib_cs.KeyboardKey.Two)) _speed = 2;
        if (Raylib_cs.Raylib.IsKeyPressed(Raylib_cs.KeyboardKey.Four)) _speed = 4;
        bool stepOne = Raylib_cs.Raylib.IsKeyPressed(Raylib_cs.KeyboardKey.Right) || Raylib_cs.Raylib.IsKeyPressed(Raylib_cs.KeyboardKey.Period);
        int run = _paused ? (stepOne ? 1 : 0) : steps * _speed;
        string state = Verdict != null ? (Verdict.Matched ? "ended as recorded" : "went another way") : _paused ? "paused" : $"{_speed}x";
        string title = $"Kadro replay: {state}, step {_input.Step / 30 * 30} of {replay.Steps} (Space pause, 1 2 4 speed, Right step)";
        if (title != _title)
        {
            _title = title;
            Raylib_cs.Raylib.SetWindowTitle(title);
        }

        return run;
    }

    private void End(ReplayVerdict verdict)
    {
        _done = true;
        Verdict = verdict;
        string line = $"{CommandLine.ProgramName}: {verdict.Message}";
        if (verdict.Matched) log.Debug(line);
        else log.Error(line);
        Console.Out.WriteLine(line);
    }
}

/// <summary>
/// Watching a kept match from the statistics screen: its replay goes to a temporary file that a second window of
/// the program plays (<c>--replay FILE</c>); the game that asked goes on untouched.
/// </summary>
internal sealed class DesktopReplayViewer(ILogSink log) : IReplayViewer
{
    public void Watch(string replayJson)
    {
        try
        {
            string file = Path.Combine(Path.GetTempPath(), "kadro-watch-" + Path.GetRandomFileName() + ".json");
            File.WriteAllText(file, replayJson);
            // Started as this program was: the same runtime and the same entry assembly.
            var args = Environment.GetCommandLineArgs();
            var start = new System.Diagnostics.ProcessStartInfo(Environment.ProcessPath ?? "dotnet") { UseShellExecute = false };
            if (args.Length > 0 && args[0].EndsWith(".dll", StringComparison.OrdinalIgnoreCase)) start.ArgumentList.Add(args[0]);
            start.ArgumentList.Add("--replay");
            start.ArgumentList.Add(file);
            System.Diagnostics.Process.Start(start)?.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.ComponentModel.Win32Exception)
        {
            log.Error($"{CommandLine.ProgramName}: the replay could not be opened for watching: {e.Message}");
        }
    }
}
