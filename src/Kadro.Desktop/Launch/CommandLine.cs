using System.Globalization;
using System.Text;

namespace Kadro.Desktop;

/// <summary>What the command line asked for.</summary>
internal sealed class DesktopOptions
{
    public string? DataDirectory { get; set; }
    public int? Seed { get; set; }

    /// <summary>Run exactly this many fixed 1/60 s frames without a frame cap, then close.</summary>
    public int? Frames { get; set; }

    public string? ScreenshotPath { get; set; }

    /// <summary>Write the picture sheet to this PNG and exit, without opening a window.</summary>
    public string? GalleryPath { get; set; }

    /// <summary>Where the remote configuration comes from (a JSON file or an http(s) address); null: the data directory's remote_config.json.</summary>
    public Kadro.Services.RemoteConfig.RemoteConfigSource? RemoteConfig { get; set; }

    /// <summary>How the ad networks, consent and store behave, from a settings file; null: the data directory's ad_networks.json, if any.</summary>
    public Kadro.Services.Ads.AdSdkSettings? AdSettings { get; set; }

    /// <summary>A bot plays instead of the mouse; with <see cref="Frames"/> and <see cref="Seed"/> the run repeats exactly.</summary>
    public bool Autoplay { get; set; }

    /// <summary>Show the spawner's debug overlay (turn, difficulty, best-fit piece, slot groups).</summary>
    public bool DebugOverlay { get; set; }

    /// <summary>Deal this many trays per difficulty to a greedy player, print the JSON report and exit.</summary>
    public int? SimulateSpawns { get; set; }

    /// <summary>Keys pressed at given frames, through the window's keyboard path (an aid for looking at screens).</summary>
    public List<ScriptedKey> Keys { get; } = new();

    /// <summary>A popup to open once play has begun (pause, continue, rating, quit, highscore, game-over), for looking at it.</summary>
    public string? OpenPopup { get; set; }

    /// <summary>The window's size in pixels instead of the portrait fit to the monitor.</summary>
    public (int Width, int Height)? WindowSize { get; set; }

    /// <summary>Append every press and release the game reads to this file (for bug reports and the real-window tests).</summary>
    public string? InputTracePath { get; set; }
    /// <summary>Write the run's frame times as CSV to this path at exit and print a one-line summary.</summary>
    public string? FrameStatsPath { get; set; }

    /// <summary>Ask the window for 4x multisampling (off by default: every picture carries its own soft edges).</summary>
    public bool Msaa { get; set; }

    /// <summary>Draw every frame whole, without keeping its still part in a layer (to compare, or to rule the layer out).</summary>
    public bool RedrawAll { get; set; }

    public bool Help { get; set; }

    public bool Version { get; set; }
    /// <summary>--replay: a file's path or "last"; resolved into <see cref="Replay"/> before the window opens.</summary>
    public string? ReplaySource { get; set; }

    /// <summary>The replay to play in the window instead of a game of the player's.</summary>
    public Kadro.ReplayDocument? Replay { get; set; }

    /// <summary>--export-replay: the match (its id, or "last") and the file to write.</summary>
    public (string Id, string Path)? ExportReplay { get; set; }
}

/// <summary>A key the command line presses at a rendered frame (1 is the first).</summary>
internal readonly record struct ScriptedKey(int Frame, Raylib_cs.KeyboardKey Key, Kadro.Engine.KeyModifiers Modifiers)
{
    /// <summary>Parses "FRAME:KEY" items separated by commas; KEY is a key name with optional Ctrl+, Alt+, Shift+ before it.</summary>
    public static string? TryParseList(string text, List<ScriptedKey> into)
    {
        foreach (var item in text.Split(',', StringSplitOptions.TrimEntries))
        {
            if (item.Length == 0) return $"has an empty item in '{text}' (items are FRAME:KEY, separated by single commas)";
            int colon = item.IndexOf(':');
            if (colon <= 0 || !int.TryParse(item[..colon], NumberStyles.None, CultureInfo.InvariantCulture, out int frame) || frame < 1)
                return $"needs FRAME:KEY items (frame 1 or later), got '{item}'";
            var mods = Kadro.Engine.KeyModifiers.None;
            string name = item[(colon + 1)..];
            while (true)
            {
                var mod = name.StartsWith("Ctrl+", StringComparison.OrdinalIgnoreCase) ? Kadro.Engine.KeyModifiers.Control
                    : name.StartsWith("Alt+", StringComparison.OrdinalIgnoreCase) ? Kadro.Engine.KeyModifiers.Alt
                    : name.StartsWith("Shift+", StringComparison.OrdinalIgnoreCase) ? Kadro.Engine.KeyModifiers.Shift
                    : Kadro.Engine.KeyModifiers.None;
                if (mod == Kadro.Engine.KeyModifiers.None) break;
                if ((mods & mod) != 0) return $"names {name[..name.IndexOf('+')]}+ twice in '{item}'";
                mods |= mod;
                name = name[(name.IndexOf('+') + 1)..];
            }

            if (name.Length == 0 || char.IsDigit(name[0]) || !Enum.TryParse<Raylib_cs.KeyboardKey>(name, ignoreCase: true, out var key))
                return $"does not know the key '{name}' in '{item}'";
            into.Add(new ScriptedKey(frame, key, mods));
        }

        return null;
    }
}

/// <summary>Outcome of parsing: options, or one line naming what was wrong.</summary>
internal readonly record struct CommandLineResult(DesktopOptions? Options, string? Error)
{
    public bool Ok => Error == null;
}

/// <summary>
/// The program's flags. Each flag is one entry of <see cref="Flags"/>; adding one is adding a line there
/// (and a property to <see cref="DesktopOptions"/>). Values follow the flag as the next argument or
/// after '=' (<c>--seed=7</c>).
/// </summary>
internal static class CommandLine
{
    public const string ProgramName = "kadro";

    /// <summary>The screens --open-popup can open.</summary>
    public static readonly string[] PopupNames = Kadro.PopupPreview.Names;

    public static readonly FlagSpec[] Flags =
    {
        FlagSpec.Text("--data-dir", "DIR", "where preferences and logs are kept (default: the platform's data folder)", (o, v) => o.DataDirectory = v),
        FlagSpec.Integer("--seed", "N", "seed of the game's random source", (o, v) => o.Seed = v, min: int.MinValue),
        FlagSpec.Integer("--frames", "N", "run N frames of 1/60 s without a frame cap, then close the window", (o, v) => o.Frames = v, min: 1),
        FlagSpec.Text("--screenshot", "PATH", "write a PNG of the last frame to PATH", (o, v) => o.ScreenshotPath = v),
        FlagSpec.Text("--gallery", "PATH", "write a PNG sheet of every picture, shape and breaking effect to PATH, then exit", (o, v) => o.GalleryPath = v),
        FlagSpec.Parsed("--remote-config", "SOURCE", "remote configuration from a JSON file or an http(s) address", (o, v) => (o.RemoteConfig = Kadro.Services.RemoteConfig.RemoteConfigSource.TryParse(v, out var e)) == null ? e : null),
        FlagSpec.Parsed("--ad-settings", "FILE", "how the ad networks, consent and store behave (fill rates, latencies, faults per ad kind)", ParseAdSettings),
        FlagSpec.Integer("--simulate-spawns", "N", "deal N trays per difficulty to a greedy player, print a JSON report, exit", (o, v) => o.SimulateSpawns = v, min: 1),
        FlagSpec.Switch("--autoplay", "a bot plays through the real input path (repeatable with --frames and --seed)", o => o.Autoplay = true),
        FlagSpec.Switch("--debug-overlay", "show the spawner's debug texts: turn, difficulty, best-fit piece, slot groups", o => o.DebugOverlay = true),
        FlagSpec.Parsed("--keys", "LIST", "press keys at frames, e.g. 60:P,90:Ctrl+Q (keys by name: Escape, Enter, Space, M, F12 ...)",
            (o, v) => ScriptedKey.TryParseList(v, o.Keys)),
        FlagSpec.Parsed("--open-popup", "NAME", "open a screen once play begins (for looking at it): " + string.Join(", ", PopupNames), (o, v) =>
        {
            if (!PopupNames.Contains(v)) return $"must be one of {string.Join(", ", PopupNames)}, got '{v}'";
            o.OpenPopup = v;
            return null;
        }),
        FlagSpec.Parsed("--window-size", "WxH", "open the window at this size in pixels (e.g. 1280x720) instead of where it was left; the place is not remembered", (o, v) =>
        {
            var parts = v.Split('x');
            if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
                || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h) || w < 180 || h < 320 || w > 16384 || h > 16384)
                return $"needs WIDTHxHEIGHT, at least 180x320 and at most 16384 each, got '{v}'";
            o.WindowSize = (w, h);
            return null;
        }),
        FlagSpec.Text("--input-trace", "PATH", "append every press and release the game reads to PATH, one line each", (o, v) => o.InputTracePath = v),
        FlagSpec.Text("--frame-stats", "PATH", "at exit, write each frame's update, submit, present and frame times (ms) as CSV to PATH and print a summary", (o, v) => o.FrameStatsPath = v),
        FlagSpec.Switch("--msaa", "draw with 4x multisampling (off by default; the pictures are already smooth-edged)", o => o.Msaa = true),
        FlagSpec.Switch("--redraw-all", "draw every frame whole instead of keeping its still part drawn (to compare)", o => o.RedrawAll = true),
        FlagSpec.Switch("--version", "print the version and build, and exit", o => o.Version = true),
        FlagSpec.Text("--replay", "FILE|last", "play a replay file, or the latest kept match's, in the window; nothing of the player's is changed",
            (o, v) => o.ReplaySource = v),
        FlagSpec.Text(ExportReplayFlag, "ID PATH", "write match ID's replay (or the latest's, for 'last') to PATH as one JSON file, then exit",
            (o, v) => o.ExportReplay = (v, "")),
        FlagSpec.Switch("--help", "print this help and exit", o => o.Help = true),
    };

    private const string ExportReplayFlag = "--export-replay";

    public static CommandLineResult Parse(IReadOnlyList<string> args)
    {
        var options = new DesktopOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inlineValue = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inlineValue = arg[(eq + 1)..];
            }

            var flag = Find(name);
            if (flag == null)
            {
                return arg.StartsWith('-')
                    ? Fail($"unknown flag '{name}' (see --help)")
                    : Fail($"unexpected argument '{arg}' (see --help)");
            }

            if (flag.ValueName == null)
            {
                if (inlineValue != null) return Fail($"{flag.Name} takes no value");
                flag.Apply(options, "");
                continue;
            }

            string? value = inlineValue;
            if (value == null && i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) value = args[++i];
            if (string.IsNullOrEmpty(value)) return Fail($"{flag.Name} needs a value ({flag.ValueName})");
            var error = flag.Apply(options, value);
            if (error != null) return Fail($"{flag.Name} {error}");
            if (flag.Name == ExportReplayFlag)
            {
                // The one flag of two values: the match, then the file.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal) || args[i + 1].Length == 0)
                    return Fail($"{flag.Name} needs a value ({flag.ValueName})");
                options.ExportReplay = (value, args[++i]);
            }
        }

        // The bot's run ignores the keyboard to stay repeatable: keys given with it would do nothing.
        if (options.Autoplay && options.Keys.Count > 0) return Fail("--keys cannot be used with --autoplay, which ignores the keyboard");
        return new CommandLineResult(options, null);
    }

    public static string Usage()
    {
        var sb = new StringBuilder();
        sb.Append($"Usage: {ProgramName} [flags]\n\nFlags:\n");
        static string Left(FlagSpec f) => f.ValueName == null ? f.Name : $"{f.Name} {f.ValueName}";
        int width = Flags.Max(f => Left(f).Length) + 2;
        foreach (var f in Flags) sb.Append("  ").Append(Left(f).PadRight(width)).Append(f.Help).Append('\n');

        return sb.ToString();
    }

    private static string? ParseAdSettings(DesktopOptions options, string path)
    {
        if (Kadro.Services.Ads.AdSdkSettings.ReadDocument(path, out var json) is { } why) return $"cannot read '{path}': {why}";
        if (!Kadro.Services.Ads.AdSdkSettings.TryParse(json!, out var settings, out var error)) return $"'{path}': {error}";
        options.AdSettings = settings;
        return null;
    }

    private static FlagSpec? Find(string name)
    {
        if (name == "-h") name = "--help";
        foreach (var f in Flags)
        {
            if (f.Name == name) return f;
        }

        return null;
    }

    private static CommandLineResult Fail(string message) => new(null, $"{ProgramName}: {message}");
}

/// <summary>One flag: its name, the name of its value (null for a switch), help text, and how it sets the options.</summary>
internal sealed class FlagSpec
{
    private readonly Func<DesktopOptions, string, string?> _apply;

    private FlagSpec(string name, string? valueName, string help, Func<DesktopOptions, string, string?> apply)
    {
        Name = name;
        ValueName = valueName;
        Help = help;
        _apply = apply;
    }

    public string Name { get; }
    public string? ValueName { get; }
    public string Help { get; }

    /// <summary>Sets the value; returns what is wrong with it, or null.</summary>
    public string? Apply(DesktopOptions options, string value) => _apply(options, value);

    public static FlagSpec Switch(string name, string help, Action<DesktopOptions> set) =>
        new(name, null, help, (o, _) =>
        {
            set(o);
            return null;
        });

    /// <summary>A flag whose value is checked as it is set: the function returns what is wrong, or null.</summary>
    public static FlagSpec Parsed(string name, string valueName, string help, Func<DesktopOptions, string, string?> apply) => new(name, valueName, help, apply);

    public static FlagSpec Text(string name, string valueName, string help, Action<DesktopOptions, string> set) =>
        new(name, valueName, help, (o, v) =>
        {
            set(o, v);
            return null;
        });

    public static FlagSpec Integer(string name, string valueName, string help, Action<DesktopOptions, int> set, int min = 0) =>
        new(name, valueName, help, (o, v) =>
        {
            if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n)) return $"needs a whole number, got '{v}'";
            if (n < min) return $"must be at least {min}, got '{v}'";
            set(o, n);
            return null;
        });
}
