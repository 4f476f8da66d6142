using Kadro.Engine;

namespace Kadro.Tests.Engine;

public class DrawingPngTests
{
    [Fact]
    public void A_written_png_reads_back_pixel_for_pixel()
    {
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
        Assert.Throws<ArgumentException>(() => PngWriter.Encode(new MemoryStream(), 2, 2, new byte[15]));
        Assert.Throws<ArgumentOutOfRangeException>(() => PngWriter.Encode(new MemoryStream(), 0, 2, Array.Empty<byte>()));
    }
}
