using System.Numerics;
using Raylib_cs;

namespace Kadro.Desktop;

/// <summary>
/// The shipped DejaVu fonts loaded at a few sizes. Text is drawn from the smallest atlas at least as
/// large as the wanted size (scaled down with mipmaps), so small and large labels both stay sharp.
/// Atlases are converted to premultiplied alpha to match the renderer's blending.
/// </summary>
internal sealed class FontSet : IDisposable
{
    private static readonly int[] s_sizes = { 24, 48, 96 };
    private readonly Font[] _fonts;
    private readonly bool _fromFile;

    private FontSet(Font[] fonts, bool fromFile)
    {
        _fonts = fonts;
        _fromFile = fromFile;
    }

    /// <summary>Spacing between glyphs in pixels at any size (the font's advances already space them).</summary>
    public const float Spacing = 0f;

    /// <summary>Largest atlas, used where one font serves every size (painting text into pictures).</summary>
    public Font Largest => _fonts[^1];

    public static FontSet Load(string fontPath, Kadro.Engine.ILogSink log)
    {
        if (!File.Exists(fontPath))
        {
            log.Error($"Font not found at '{fontPath}'; drawing text with raylib's built-in font.");
            return new FontSet(new[] { Raylib.GetFontDefault() }, false);
        }

        var codepoints = Codepoints();
        var fonts = new Font[s_sizes.Length];
        for (int i = 0; i < s_sizes.Length; i++)
        {
            var font = Raylib.LoadFontEx(fontPath, s_sizes[i], codepoints, codepoints.Length);
            PremultiplyAtlas(ref font);
            fonts[i] = font;
        }

        return new FontSet(fonts, true);
    }

    /// <summary>ASCII, Latin-1 and the few symbols the game's texts use.</summary>
    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange(new[] { 0x2026, 0x2022, 0x2605, 0x2713, 0x2190, 0x2192, 0x2191, 0x2193, 0x266A, 0x2014, 0x2013, 0x2019, 0x201C, 0x201D });
        return list.ToArray();
    }

    private static void PremultiplyAtlas(ref Font font)
    {
        var image = Raylib.LoadImageFromTexture(font.Texture);
        Raylib.ImageAlphaPremultiply(ref image);
        Raylib.UnloadTexture(font.Texture);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        font.Texture = texture;
    }

    public Font For(float size)
    {
        foreach (var f in _fonts)
        {
            if (f.BaseSize >= size) return f;
        }

        return _fonts[^1];
    }

    public Vector2 Measure(string text, float size) => Raylib.MeasureTextEx(For(size), text, size, Spacing);

    public void Dispose()
    {
        if (!_fromFile) return;
        foreach (var f in _fonts) Raylib.UnloadFont(f);
    }
}
