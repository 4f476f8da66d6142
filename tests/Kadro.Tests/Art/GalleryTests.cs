/*
 * Checks the gallery sheet in two ways: by running the desktop program's Main with the --gallery
 * flag and reading its exit code and file, and by calling Gallery directly to inspect pixels and
 * effect sprites.
 */
using System.Buffers.Binary;
using Kadro.Engine;

namespace Kadro.Tests.Art;

public class GalleryTests
{
    [Fact]
    public void The_gallery_flag_writes_one_png_sheet_of_the_expected_size_without_a_window()
    {
        var dir = Directory.CreateTempSubdirectory("kadro-gallery-");
        try
        {
            // The sheets folder does not exist yet, so the program has to create it.
            var path = Path.Combine(dir.FullName, "sheets", "gallery.png");

            Assert.Equal(0, Kadro.Desktop.Program.Main(new[] { "--gallery", path }));

            var bytes = File.ReadAllBytes(path);
            // A PNG starts with these eight bytes. The first chunk follows: its length at 8, its
            // type at 12, then width at 16 and height at 20, both big-endian.
            Assert.Equal(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }, bytes[..8]);
            Assert.Equal("IHDR", System.Text.Encoding.ASCII.GetString(bytes, 12, 4));
            Assert.Equal(Gallery.SheetWidth, BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)));
            Assert.Equal(Gallery.SheetHeight, BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20)));
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void A_path_that_cannot_be_written_is_an_error_exit()
    {
        var file = Path.GetTempFileName();
        try
        {
            // The parent of this path is a plain file, so no folder or file can be made below it.
            Assert.Equal(1, Kadro.Desktop.Program.Main(new[] { "--gallery", Path.Combine(file, "gallery.png") }));
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void The_sheet_shows_every_playable_colour()
    {
        var sheet = Gallery.Paint();
        var colours = new List<Color>();
        // Taking each third pixel both ways keeps about one in nine.
        for (int y = 0; y < sheet.Height; y += 3)
        {
            for (int x = 0; x < sheet.Width; x += 3) colours.Add(sheet.GetPixel(x, y));
        }

        // The face colour of every playable square appears somewhere (within a little shading).
        foreach (var type in EffectTemplates.PlayableTypes)
        {
            var face = BlockArt.BaseColor(type);
            Assert.Contains(colours, c => Math.Abs(c.R - face.R) < 0.06f && Math.Abs(c.G - face.G) < 0.06f && Math.Abs(c.B - face.B) < 0.06f);
        }
    }

    [Fact]
    public void Every_breaking_effect_is_on_screen_at_its_shot_time()
    {
        foreach (var scenario in Gallery.EffectScenarios)
        {
            var shots = Gallery.ShootEffect(scenario);
            // The name is in the message because the loop stops at the first scenario that fails.
            Assert.True(shots.Count >= 10, $"{scenario.Name}: {shots.Count} sprites");
        }
    }
}
