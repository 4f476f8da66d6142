/*
 * Runs the desktop program twice with the same seed and frame count, once normally and once with
 * --redraw-all, then compares the two final screenshots value by value. The runs are separate
 * processes with their own data folders under one temporary directory, deleted at the end even
 * when an assertion fails. The layer's use is checked before the pixels, since equal images would
 * prove nothing if the layer had hardly drawn.
 */
using System.Text.RegularExpressions;
using Kadro.Tests.Engine;
using Xunit.Abstractions;

namespace Kadro.Tests.Desktop;

/// <summary>The still layer on a real window: seeded bot runs look the same, pixel for pixel, with it and without it.</summary>
[Collection(HeavyWindowCollection.Name)]
public class StillLayerWindowTests
{
    private readonly ITestOutputHelper _output;

    public StillLayerWindowTests(ITestOutputHelper output) => _output = output;

    [SkippableTheory, Trait(SlowTest.Trait, SlowTest.Value)]
    // Mid-lesson on a first start, and later in play with pieces placed and lines broken.
    [InlineData(3, 300, "")]
    [InlineData(3, 1500, "")]
    // Another window shape: the layer is made at its size.
    [InlineData(5, 900, "--window-size 700x600")]
    public void Frames_over_the_layer_show_what_drawing_them_whole_does(int seed, int frames, string extra)
    {
        SlowTest.SkipUnlessEnabled();
        Skip.IfNot(DesktopProcess.HasDisplay, "No X display (DISPLAY is unset): run the tests under xvfb-run to include the window runs.");
        var dir = Directory.CreateTempSubdirectory("kadro-layer-").FullName;
        try
        {
            // ToArray starts both tasks before either result is awaited; index 0 is the layered
            // run, index 1 the whole one.
            var runs = new[] { "", "--redraw-all" }.Select(mode => Task.Run(() =>
            {
                var name = mode == "" ? "layer" : "whole";
                var shot = Path.Combine(dir, name + ".png");
                var args = $"--autoplay --seed {seed} --frames {frames} --data-dir \"{Path.Combine(dir, name)}\" --screenshot \"{shot}\" --frame-stats \"{Path.Combine(dir, name + ".csv")}\" {extra} {mode}";
                var (code, stdout, stderr) = DesktopProcess.Run(args, TimeSpan.FromSeconds(120));
                return (Code: code, Stdout: stdout, Stderr: stderr, Shot: shot);
            })).ToArray();
            foreach (var run in runs)
            {
                // Result blocks until that run ends; its output is logged before the exit code is
                // asserted, so a failure can be read.
                _output.WriteLine(run.Result.Stdout + run.Result.Stderr);
                Assert.Equal(0, run.Result.Code);
            }

            var layered = Regex.Match(runs[0].Result.Stdout, @"; (\d+) frames over the still layer");
            // With 300 frames, more than 75 must have come from the layer.
            Assert.True(layered.Success && int.Parse(layered.Groups[1].Value) > frames / 4, $"the layer was hardly used: {runs[0].Result.Stdout}");
            Assert.DoesNotMatch("over the still layer", runs[1].Result.Stdout);

            var (w1, h1, a) = TestPng.Read(runs[0].Result.Shot);
            var (w2, h2, b) = TestPng.Read(runs[1].Result.Shot);
            // Sizes must agree first, because the loop below indexes b by a's length.
            Assert.Equal((w1, h1), (w2, h2));
            int differing = 0;
            for (int i = 0; i < a.Length; i++) differing += a[i] != b[i] ? 1 : 0;
            Assert.True(differing == 0, $"{differing} colour values differ between the layered and the whole frame");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
