using System.Numerics;
using Kadro.Engine;
using Raylib_cs;

namespace Kadro.Desktop;

/// <summary>Text for pictures painted in software: raylib renders the line with the shipped font into an image whose alpha becomes coverage.</summary>
internal sealed class RaylibGlyphRasterizer : IGlyphRasterizer
{
    private readonly FontSet _fonts;

    public RaylibGlyphRasterizer(FontSet fonts) => _fonts = fonts;

    public Vector2 Measure(string text, float size) => _fonts.Measure(text, size);

    public unsafe GlyphBitmap Rasterize(string text, float size)
    {
        if (string.IsNullOrEmpty(text) || size <= 0) return GlyphBitmap.Empty;
        // Glyph images kept by the font are straight alpha regardless of the atlas, so the text image is too.
        var image = Raylib.ImageTextEx(_fonts.For(size).Font, text, size, FontSet.Spacing, Raylib_cs.Color.White);
        try
        {
            if (image.Width <= 0 || image.Height <= 0) return GlyphBitmap.Empty;
            var colors = Raylib.LoadImageColors(image);
            try
            {
                var coverage = new byte[image.Width * image.Height];
                for (int i = 0; i < coverage.Length; i++) coverage[i] = colors[i].A;
                return new GlyphBitmap(image.Width, image.Height, coverage);
            }
            finally
            {
                Raylib.UnloadImageColors(colors);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
