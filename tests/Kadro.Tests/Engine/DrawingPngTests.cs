/*
 * Checks PngWriter against real files: a painted canvas must survive a write and a read through
 * TestPng, bad dimensions must be refused, and a name already taken must not lead the bytes
 * elsewhere. The tests that touch the disk work in a temporary directory of their own and delete
 * it in a finally block, so a failed assertion leaves nothing behind. The last test prepares the
 * target from the theory's string, then expects either a replaced picture or an IOException.
 */
using Kadro.Engine;

namespace Kadro.Tests.Engine;

public class DrawingPngTests
{
    [Fact]
    public void A_written_png_reads_back_pixel_for_pixel()
    {
        // Width and height differ and are both odd, so swapped dimensions or a wrong row length
        // would show in the byte comparison. The gradient's second colour has alpha 128, which
        // makes the alpha channel vary too.
        var canvas = new PixelCanvas(37, 21);
        canvas.FillGradientRect(0, 0, 37, 21, Color.FromBytes(200, 30, 90), Color.FromBytes(10, 120, 250, 128), 6);
        canvas.FillCircle(18, 10, 6, Color.White.WithAlpha(0.7f));
        var rgba = canvas.ToRgba();
        var dir = Directory.CreateTempSubdirectory("kadro-png-").FullName;
        try
        {
            // The directory part is honoured (and created), unlike raylib's own screenshot call.
            var path = Path.Combine(dir, "deep", "er", "sheet.png");
            PngWriter.Write(path, 37, 21, rgba);
            var (w, h, back) = TestPng.Read(path);
            Assert.Equal((37, 21), (w, h));
            Assert.Equal(rgba, back);
            Assert.False(File.Exists(path + ".tmp"));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Wrong_sizes_are_refused()
    {
        // A 2 x 2 picture needs 2 * 2 * 4 = 16 bytes, so 15 is one short. In the next call the
        // empty array does match 0 * 2 * 4, leaving the zero width as the only thing to refuse.
        Assert.Throws<ArgumentException>(() => PngWriter.Encode(new MemoryStream(), 2, 2, new byte[15]));
        Assert.Throws<ArgumentOutOfRangeException>(() => PngWriter.Encode(new MemoryStream(), 0, 2, Array.Empty<byte>()));
    }

    /// <summary>What an attacker (or an accident) may have put at the target before the write.</summary>
    public static TheoryData<string> HostileTargets => new() { "a planted .tmp link", "a FIFO", "a link to a file", "a directory", "an old picture" };

    [SkippableTheory]
    [MemberData(nameof(HostileTargets))]
    public void A_write_never_goes_through_something_planted_and_replaces_only_a_regular_file(string planted)
    {
        Skip.IfNot(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS(), "links and FIFOs as on POSIX systems");
        var dir = Directory.CreateTempSubdirectory("kadro-png-").FullName;
        try
        {
            var path = Path.Combine(dir, "shot.png");
            var victim = Path.Combine(dir, "victim.txt");
            File.WriteAllText(victim, "keep me");
            // A string without a case of its own lands in default, so a new entry in
            // HostileTargets needs a case here and, if a write may replace it, a place in the
            // pattern for replaceable.
            switch (planted)
            {
                case "a planted .tmp link":
                    File.CreateSymbolicLink(path + ".tmp", victim);
                    break;
                case "a FIFO":
                    // 0x180 is octal 0600, read and write for the owner; mkfifo returns 0 on
                    // success.
                    Assert.Equal(0, mkfifo(path, 0x180));
                    break;
                case "a link to a file":
                    File.CreateSymbolicLink(path, victim);
                    break;
                case "a directory":
                    Directory.CreateDirectory(path);
                    break;
                default:
                    File.WriteAllText(path, "old");
                    break;
            }

            var rgba = new byte[2 * 2 * 4];
            // With the planted .tmp link nothing stands at the path itself, so the write must
            // succeed without using that name; the link is still expected in the listing below.
            bool replaceable = planted is "a planted .tmp link" or "an old picture";
            if (replaceable)
            {
                PngWriter.Write(path, 2, 2, rgba);
                var (w, h, _) = TestPng.Read(path);
                Assert.Equal((2, 2), (w, h));
            }
            else
            {
                var refused = Assert.ThrowsAny<IOException>(() => PngWriter.Write(path, 2, 2, rgba));
                Assert.Contains("not a regular file", refused.Message);
            }

            Assert.Equal("keep me", File.ReadAllText(victim));
            // Nothing half-written is left behind under any name.
            var expected = new[] { "shot.png", "victim.txt" }.Concat(planted == "a planted .tmp link" ? new[] { "shot.png.tmp" } : Array.Empty<string>());
            Assert.Equal(expected.Order(), Directory.GetFileSystemEntries(dir).Select(Path.GetFileName).Order());
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);
}
