using System.Numerics;
using System.Runtime.InteropServices;
using Kadro.Engine;
using Raylib_cs;

namespace Kadro.Desktop;

/// <summary>
/// The shipped DejaVu fonts loaded at a few sizes. Text is drawn from the smallest atlas at least as
/// large as the wanted size (scaled down with mipmaps), so small and large labels both stay sharp.
/// Atlases are premultiplied to match the renderer's blending, with their mip levels made on the CPU.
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

    public static unsafe FontSet Load(string fontPath, Kadro.Engine.ILogSink log)
    {
        if (!File.Exists(fontPath))
        {
            log.Error($"Font not found at '{fontPath}'; drawing text with raylib's built-in font.");
            return new FontSet(new[] { Raylib.GetFontDefault() }, false);
        }

        var codepoints = Codepoints();
        // Native buffers for the file and the atlases: megabytes that would otherwise start the game with a full collection.
        var file = ReadNative(fontPath, out int fileSize);
        try
        {
            // The glyphs are rasterised and packed on the CPU, every size at once; only the uploads need the main thread.
            var parts = new Part[s_sizes.Length];
            Parallel.For(0, s_sizes.Length, i => parts[i] = Rasterize(file, fileSize, s_sizes[i], codepoints));
            var fonts = new Font[s_sizes.Length];
            for (int i = 0; i < s_sizes.Length; i++) fonts[i] = Finish(parts[i], s_sizes[i], codepoints.Length);
            return new FontSet(fonts, true);
        }
        finally
        {
            NativeMemory.Free(file);
        }
    }

    private const int GlyphPadding = 4;

    private static unsafe byte* ReadNative(string path, out int size)
    {
        using var stream = File.OpenRead(path);
        size = checked((int)stream.Length);
        var data = (byte*)NativeMemory.Alloc((nuint)size);
        stream.ReadExactly(new Span<byte>(data, size));
        return data;
    }

    /// <summary>A size's glyphs and atlas as raylib made them, and the atlas as premultiplied gray-alpha with its mip chain (native memory).</summary>
    private readonly unsafe struct Part(GlyphInfo* glyphs, Rectangle* recs, Image atlas, byte* chain, int levels, int height)
    {
        public readonly int Height = height;
        public readonly GlyphInfo* Glyphs = glyphs;
        public readonly Rectangle* Recs = recs;
        public readonly Image Atlas = atlas;
        public readonly byte* Chain = chain;
        public readonly int Levels = levels;
    }

    private static unsafe Part Rasterize(byte* file, int fileSize, int size, int[] codepoints)
    {
        GlyphInfo* glyphs;
        Rectangle* recs = null;
        fixed (int* cps = codepoints)
        {
            glyphs = Raylib.LoadFontData(file, fileSize, size, cps, codepoints.Length, FontType.Default);
        }

        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, GlyphPadding, 0);
        // The atlas is white with coverage in alpha (gray-alpha bytes). Premultiplied, the gray is the coverage too:
        // a gray-alpha texture of (coverage, coverage) samples as premultiplied white at half the memory of RGBA.
        // Raylib sizes the atlas by a guess; rows below the last glyph are cut off, a few megabytes at the largest size.
        int height = 1;
        for (int i = 0; i < codepoints.Length; i++) height = Math.Max(height, (int)MathF.Ceiling(recs[i].Y + recs[i].Height) + GlyphPadding);
        height = Math.Min(height, atlas.Height);
        int n = atlas.Width * height, levels = MipChain.LevelCount(atlas.Width, height);
        int bytes = MipChain.ChainBytes(atlas.Width, height, levels, 2);
        var chain = (byte*)NativeMemory.Alloc((nuint)bytes);
        var src = (byte*)atlas.Data;
        for (int p = 0; p < n; p++)
        {
            byte a = src[p * 2 + 1];
            chain[p * 2] = a;
            chain[p * 2 + 1] = a;
        }

        MipChain.Fill(new Span<byte>(chain, bytes), atlas.Width, height, levels, 2);
        return new Part(glyphs, recs, atlas, chain, levels, height);
    }

    /// <summary>Uploads the atlas and makes the font as raylib's own loader would: glyph images are cut from the atlas.</summary>
    private static unsafe Font Finish(Part part, int size, int glyphCount)
    {
        for (int i = 0; i < glyphCount; i++)
        {
            Raylib.UnloadImage(part.Glyphs[i].Image);
            part.Glyphs[i].Image = Raylib.ImageFromImage(part.Atlas, part.Recs[i]);
        }

        var image = new Image
        {
            Data = part.Chain,
            Width = part.Atlas.Width,
            Height = part.Height,
            Mipmaps = part.Levels,
            Format = PixelFormat.UncompressedGrayAlpha,
        };
        var texture = Raylib.LoadTextureFromImage(image);
        NativeMemory.Free(part.Chain);
        Raylib.UnloadImage(part.Atlas);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return new Font
        {
            BaseSize = size,
            GlyphCount = glyphCount,
            GlyphPadding = GlyphPadding,
            Texture = texture,
            Recs = part.Recs,
            Glyphs = part.Glyphs,
        };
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
