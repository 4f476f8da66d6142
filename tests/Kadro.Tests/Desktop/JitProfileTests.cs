/*
 * Starts the desktop program on a temporary data directory whose JIT profile has been spoiled
 * beforehand, and checks that it still exits with code 0. One theory damages the file's contents
 * and expects different bytes afterwards; the other puts a FIFO or a directory at its path and
 * expects one logged error. Both go through Run, and each case deletes its own directory even when
 * an assertion fails.
 */
using System.Runtime.InteropServices;
using Kadro.Desktop;
using Xunit.Abstractions;

namespace Kadro.Tests.Desktop;

/// <summary>The JIT profile in the data directory, against what may stand in its place.</summary>
public class JitProfileTests
{
    private readonly ITestOutputHelper _output;

    public JitProfileTests(ITestOutputHelper output) => _output = output;

    /// <summary>
    /// The test compares against "random bytes" only, so a string added here would take the
    /// cut-short branch.
    /// </summary>
    public static TheoryData<string> Damaged => new() { "random bytes", "cut short" };

    [SkippableTheory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_profile_is_ignored_and_written_anew(string damage)
    {
        Skip.IfNot(DesktopProcess.HasDisplay, "No X display (DISPLAY is unset): run the tests under xvfb-run.");
        var dir = Directory.CreateTempSubdirectory("kadro-jit-").FullName;
        var profile = Path.Combine(dir, JitProfile.FileName);
        try
        {
            if (damage == "random bytes")
            {
                var bytes = new byte[40_000];
                new Random(7).NextBytes(bytes);
                File.WriteAllBytes(profile, bytes);
            }
            else
            {
                // A first, undamaged run has to write the profile that is then truncated.
                Assert.Equal(0, Run(dir).Code);
                // As a close cut off while writing it would leave it.
                var whole = File.ReadAllBytes(profile);
                File.WriteAllBytes(profile, whole[..(whole.Length / 3)]);
            }

            // Taken before the second run, as the baseline for the last assertion.
            var damaged = File.ReadAllBytes(profile);
            var (code, stderr) = Run(dir);

            Assert.Equal(0, code);
            Assert.DoesNotContain("JIT profile", stderr);
            // Reading the file throws if it is missing, so this also requires that a profile
            // exists.
            Assert.NotEqual(damaged, File.ReadAllBytes(profile));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [SkippableTheory]
    [InlineData("a FIFO")]
    [InlineData("a directory")]
    public void Something_else_in_its_place_is_one_logged_error_and_a_start_without_it(string what)
    {
        Skip.IfNot(DesktopProcess.HasDisplay, "No X display (DISPLAY is unset): run the tests under xvfb-run.");
        Skip.IfNot(OperatingSystem.IsLinux(), "FIFOs as on Linux");
        var dir = Directory.CreateTempSubdirectory("kadro-jit-").FullName;
        var profile = Path.Combine(dir, JitProfile.FileName);
        try
        {
            // A FIFO would hold the start for good if the runtime were left to open it.
            if (what == "a FIFO") Assert.Equal(0, mkfifo(profile, 0x180));
            else Directory.CreateDirectory(profile);

            var (code, stderr) = Run(dir);

            Assert.Equal(0, code);
            var line = Assert.Single(File.ReadAllLines(Path.Combine(dir, "crash.log")), l => l.Contains("JIT profile"));
            Assert.Contains($"{profile} is {what}", line);
            // Drops the log line's first word; only the rest must also appear on standard error.
            Assert.Contains(line[(line.IndexOf(' ') + 1)..], stderr);
            Assert.Equal(what == "a directory", Directory.Exists(profile));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private (int Code, string Stderr) Run(string dir)
    {
        // The quotes keep a path with spaces as one argument.
        var (code, _, stderr) = DesktopProcess.Run($"--frames 30 --seed 1 --data-dir \"{dir}\"", TimeSpan.FromSeconds(60));
        _output.WriteLine(stderr);
        return (code, stderr);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);
}
