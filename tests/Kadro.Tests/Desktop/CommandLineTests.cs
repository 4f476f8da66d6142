/*
 * Checks the command line from two sides: CommandLine.Parse is called directly for the options it
 * yields and the errors it words, and Program.Main is run in process for exit codes and console
 * text. A parse gives either Ok with Options, or a one-line Error with Options null, and the tests
 * rely on that split. Program.Main writes to the process-wide console, so the tests that call it
 * swap the streams for writers and put the old ones back in a finally block.
 */
using Kadro.Desktop;

namespace Kadro.Tests.Desktop;

/// <summary>
/// xUnit runs the tests of one collection one after another, so classes that share this name never
/// redirect Console at the same time. Running in parallel, one test's output could land in
/// another's writer.
/// </summary>
[Collection(ConsoleCollection.Name)]
public class CommandLineTests
{
    [Fact]
    public void Every_flag_sets_its_option_in_both_spellings()
    {
        // The array mixes both spellings, a value as the next argument and a value after '=', with
        // --msaa as a switch that takes none. The "-7" must be read as the seed's value although
        // it starts with a dash.
        var r = CommandLine.Parse(new[] { "--data-dir", "/tmp/k", "--seed", "-7", "--frames=30", "--screenshot", "out/s.png", "--frame-stats=f.csv", "--msaa" });
        Assert.True(r.Ok, r.Error);
        var o = r.Options!;
        Assert.Equal("f.csv", o.FrameStatsPath);
        Assert.True(o.Msaa);
        Assert.Equal("/tmp/k", o.DataDirectory);
        Assert.Equal(-7, o.Seed);
        Assert.Equal(30, o.Frames);
        Assert.Equal("out/s.png", o.ScreenshotPath);
        Assert.False(o.Help);
    }

    [Fact]
    public void The_looking_flags_parse_keys_with_modifiers_a_window_size_and_a_screen()
    {
        // The list has a space after its first comma and one item with lower-case modifiers, and
        // both must parse. For example, "120:shift+alt+Enter" becomes frame 120, key Enter, with
        // the Shift and Alt bits combined.
        var r = CommandLine.Parse(new[] { "--keys", "60:P, 90:Ctrl+Q,120:shift+alt+Enter", "--window-size=1280x720", "--open-popup", "game-over" });
        Assert.True(r.Ok, r.Error);
        var o = r.Options!;
        Assert.Equal(new[]
        {
            new ScriptedKey(60, Raylib_cs.KeyboardKey.P, Kadro.Engine.KeyModifiers.None),
            new ScriptedKey(90, Raylib_cs.KeyboardKey.Q, Kadro.Engine.KeyModifiers.Control),
            new ScriptedKey(120, Raylib_cs.KeyboardKey.Enter, Kadro.Engine.KeyModifiers.Shift | Kadro.Engine.KeyModifiers.Alt),
        }, o.Keys);
        Assert.Equal((1280, 720), o.WindowSize);
        Assert.Equal("game-over", o.OpenPopup);
    }

    [Fact]
    public void No_flags_means_defaults_and_help_is_a_switch()
    {
        var none = CommandLine.Parse(Array.Empty<string>());
        Assert.True(none.Ok);
        // An absent number or path stays null, so a caller can tell "no seed given" from a seed of
        // 0.
        Assert.Null(none.Options!.Frames);
        Assert.Null(none.Options.Seed);
        Assert.Null(none.Options.FrameStatsPath);
        Assert.False(none.Options.Msaa);
        Assert.True(CommandLine.Parse(new[] { "--help" }).Options!.Help);
        Assert.True(CommandLine.Parse(new[] { "-h" }).Options!.Help);
    }

    /// <summary>
    /// Each expected text is a fragment of the error, not the whole of it. 99999999999 is all
    /// digits but exceeds 2147483647, so it is refused like 'abc'. "--data-dir --seed 3" shows that
    /// a flag's name is not swallowed as the value before it. "5:65" matters because .NET's enum
    /// parsing accepts plain numbers, while a key has to be given by name.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bogus" }, "'--bogus'")]
    [InlineData(new[] { "--bogus=3" }, "'--bogus'")]
    [InlineData(new[] { "stray" }, "'stray'")]
    [InlineData(new[] { "--seed" }, "--seed needs a value")]
    [InlineData(new[] { "--data-dir", "--seed", "3" }, "--data-dir needs a value")]
    [InlineData(new[] { "--screenshot=" }, "--screenshot needs a value")]
    [InlineData(new[] { "--seed", "abc" }, "--seed needs a whole number, got 'abc'")]
    [InlineData(new[] { "--seed", "99999999999" }, "--seed needs a whole number")]
    [InlineData(new[] { "--frames", "1.5" }, "--frames needs a whole number")]
    [InlineData(new[] { "--frames", "0" }, "--frames must be at least 1")]
    [InlineData(new[] { "--help=yes" }, "--help takes no value")]
    [InlineData(new[] { "--keys", "P" }, "--keys needs FRAME:KEY items")]
    [InlineData(new[] { "--keys", "0:P" }, "--keys needs FRAME:KEY items (frame 1 or later), got '0:P'")]
    [InlineData(new[] { "--keys", "5:Ctrl+Nope" }, "--keys does not know the key 'Nope'")]
    [InlineData(new[] { "--keys", "5:65" }, "--keys does not know the key '65'")]
    [InlineData(new[] { "--keys", "60:P,,90:Q" }, "--keys has an empty item")]
    [InlineData(new[] { "--keys", "60:P," }, "--keys has an empty item")]
    [InlineData(new[] { "--keys", "60:Ctrl+Ctrl+Q" }, "--keys names Ctrl+ twice in '60:Ctrl+Ctrl+Q'")]
    [InlineData(new[] { "--autoplay", "--keys", "60:F12" }, "--keys cannot be used with --autoplay")]
    [InlineData(new[] { "--ad-settings", "/" }, "--ad-settings cannot read '/': / is a directory")]
    [InlineData(new[] { "--window-size", "1280" }, "--window-size needs WIDTHxHEIGHT")]
    [InlineData(new[] { "--window-size", "100x100" }, "--window-size needs WIDTHxHEIGHT")]
    [InlineData(new[] { "--open-popup", "shop" }, "--open-popup must be one of pause, continue")]
    public void A_bad_command_line_is_one_line_naming_the_flag(string[] args, string expected)
    {
        var r = CommandLine.Parse(args);
        Assert.False(r.Ok);
        // A failure carries no half-filled options. Its message already has the program's prefix
        // and no line break, so it can be printed as it is.
        Assert.Null(r.Options);
        Assert.StartsWith("kadro: ", r.Error);
        Assert.Contains(expected, r.Error);
        Assert.DoesNotContain('\n', r.Error!);
    }

    [Fact]
    public void Usage_lists_every_flag()
    {
        var usage = CommandLine.Usage();
        // The loop goes over the flag table itself, so a flag added there is checked without a
        // change here.
        foreach (var f in CommandLine.Flags) Assert.Contains(f.Name, usage);
    }

    [Fact]
    public void The_program_exits_2_on_a_bad_flag_and_0_on_help()
    {
        var err = new StringWriter();
        var oldErr = Console.Error;
        var oldOut = Console.Out;
        try
        {
            // Standard error is kept for the exact comparison at the end, which also proves that
            // --help writes nothing there. The help text goes to a writer nobody reads, to keep it
            // out of the test run's output.
            Console.SetError(err);
            Console.SetOut(new StringWriter());
            Assert.Equal(2, Program.Main(new[] { "--frames", "x" }));
            Assert.Equal(0, Program.Main(new[] { "--help" }));
        }
        finally
        {
            Console.SetError(oldErr);
            Console.SetOut(oldOut);
        }

        Assert.Equal("kadro: --frames needs a whole number, got 'x'" + Environment.NewLine, err.ToString());
    }

    [Fact]
    public void Version_prints_the_build_the_pause_popup_shows_and_help_names_the_installed_program()
    {
        var oldOut = Console.Out;
        var version = new StringWriter();
        var help = new StringWriter();
        try
        {
            // Each call gets its own writer, so the pattern for the version can be anchored at
            // both ends without help text in the way.
            Console.SetOut(version);
            Assert.Equal(0, Program.Main(new[] { "--version" }));
            Console.SetOut(help);
            Assert.Equal(0, Program.Main(new[] { "--help" }));
        }
        finally
        {
            Console.SetOut(oldOut);
        }

        // "kadro 0.1.0 (abcdef1)": the project's version and, where the build knew it, the commit.
        Assert.Matches(@"^kadro \d+\.\d+\.\d+\S*( \([0-9a-f]{7}\))?\r?\n$", version.ToString());
        // The pattern above fixes only the shape; this ties the printed text to the build version
        // read from the assembly.
        Assert.Equal($"kadro {Kadro.QuendaBuildSettings.FromAssembly().buildVersion}", version.ToString().TrimEnd());
        Assert.StartsWith("Usage: kadro [flags]", help.ToString());
        Assert.DoesNotContain("dotnet", help.ToString());
    }
}
