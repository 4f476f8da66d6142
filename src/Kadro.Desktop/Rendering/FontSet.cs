using System.Numerics;
using System.Runtime.InteropServices;
using Kadro.Engine;
using Raylib_cs;

namespace Kadro.Desktop;

/// <summary>
/// A font at one atlas size. Its glyphs' rectangles are offset by <see cref="Origin"/> in the texture (all sizes
/// share one); with <see cref="OutlineX"/> &gt; 0 the texture holds, that far right of each glyph, the glyph
/// widened for an outline.
/// </summary>
internal readonly record struct FontFace(Font Font, float OutlineX, Vector2 Origin = default);

/// <summary>
/// The shipped DejaVu fonts loaded at a ladder of sizes. Text is drawn from the smallest atlas at least as
/// large as the wanted size, so a glyph is never shrunk by more than 1.5 to 1 and plain bilinear filtering
/// keeps it sharp without mip levels. Each size's atlas holds the glyphs and, to their right, the same
/// glyphs widened by the outline's width, so an outlined text is two quads a glyph instead of nine; all sizes
/// share one texture, so text of any size never switches textures (each switch costs a software GL a draw
/// call's setup). Atlases are premultiplied gray and alpha to match the renderer's blending.
/// </summary>
internal sealed class FontSet : IDisposable
{
    private static readonly int[] s_sizes = { 16, 24, 32, 48, 64, 96 };

    /// <summary>Outline width as a share of the text size (a one-pixel minimum where it rounds below that).</summary>
    public const float OutlineShare = 0.06f;

    private readonly FontFace[] _faces;
    private readonly bool _fromFile;
    private readonly Dictionary<int, int> _glyphIndex = new();
    private readonly int[] _latinIndex = new int[256];
    private readonly int _fallbackIndex;

    private FontSet(FontFace[] faces, bool fromFile, int[] codepoints)
    {
        _faces = faces;
        _fromFile = fromFile;
        // The drawing and measuring loops look glyphs up per character: raylib's own lookup is a linear search.
        Array.Fill(_latinIndex, -1);
        for (int i = 0; i < codepoints.Length; i++)
        {
            if (codepoints[i] < 256) _latinIndex[codepoints[i]] = i;
            else _glyphIndex[codepoints[i]] = i;
        }

        _fallbackIndex = Math.Max(0, Array.IndexOf(codepoints, '?'));
    }

    /// <summary>Spacing between glyphs in pixels at any size (the font's advances already space them).</summary>
    public const float Spacing = 0f;

    /// <summary>Whether the atlases hold outline glyphs (not with raylib's built-in font, the fallback).</summary>
    public bool HasOutlines => _faces[0].OutlineX > 0;

    /// <summary>The fonts' glyphs being rasterised on workers, begun before the window opens; <see cref="Finish"/> uploads them.</summary>
    public sealed class Pending
    {
        internal Pending(string path, int[] codepoints, Task<Laid>? work)
        {
            Path = path;
            Codepoints = codepoints;
            Work = work;
        }

        internal string Path { get; }

        /// <summary>The codepoints the glyphs are made for, in the glyphs' order.</summary>
        internal int[] Codepoints { get; }

        /// <summary>Null: the file is missing.</summary>
        internal Task<Laid>? Work { get; }
    }

    /// <summary>
    /// Every size rasterised and laid out in the shared texture's pixels (native memory, freed by the upload),
    /// with the glyph images cut: all that needs no window, so the window's start-up hides it.
    /// </summary>
    internal sealed unsafe class Laid(Part[] parts, (int X, int Y)[] at, byte* pixels, int width, int height)
    {
        public Part[] Parts { get; } = parts;
        public (int X, int Y)[] At { get; } = at;
        public byte* Pixels { get; } = pixels;
        public int Width { get; } = width;
        public int Height { get; } = height;
    }

    /// <summary>
    /// Starts rasterising the shipped font at every size on workers: it needs no window, so it runs while the
    /// window and its GL context are being made, off the way to the first frame.
    /// </summary>
    public static Pending Begin(string fontPath)
    {
        var codepoints = Codepoints();
        if (!File.Exists(fontPath)) return new Pending(fontPath, codepoints, null);
        return new Pending(fontPath, codepoints, Task.Run(() => RasterizeAll(fontPath, codepoints)));
    }

    /// <summary>Uploads what <see cref="Begin"/> rasterised (the window must be open); a missing or unreadable font falls back to raylib's built-in one.</summary>
    public static unsafe FontSet Finish(Pending pending, Kadro.Engine.ILogSink log)
    {
        Laid? laid = null;
        if (pending.Work == null)
        {
            log.Error($"Font not found at '{pending.Path}'; drawing text with raylib's built-in font.");
        }
        else
        {
            try
            {
                laid = pending.Work.GetAwaiter().GetResult();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Error($"The font at '{pending.Path}' could not be read ({e.Message}); drawing text with raylib's built-in font.");
            }
        }

        if (laid == null)
        {
            var builtIn = Raylib.GetFontDefault();
            var cps = new int[builtIn.GlyphCount];
            for (int i = 0; i < cps.Length; i++) cps[i] = builtIn.Glyphs[i].Value;
            return new FontSet(new[] { new FontFace(builtIn, 0) }, false, cps);
        }

        return new FontSet(Upload(laid, pending.Codepoints.Length), true, pending.Codepoints);
    }

    private const int FaceGap = 2;

    /// <summary>Where each size's atlas goes in the shared texture: shelves of the tallest first, as wide as the widest atlas or 4096.</summary>
    internal static (int X, int Y)[] Shelve(IReadOnlyList<(int Width, int Height)> sizes, out int width, out int height)
    {
        width = Math.Max(4096, sizes.Max(s => s.Width));
        var order = Enumerable.Range(0, sizes.Count).OrderByDescending(i => sizes[i].Height).ThenBy(i => i).ToList();
        var at = new (int X, int Y)[sizes.Count];
        int x = 0, y = 0, shelf = 0;
        foreach (int i in order)
        {
            if (x > 0 && x + sizes[i].Width > width)
            {
                y += shelf + FaceGap;
                x = 0;
                shelf = 0;
            }

            at[i] = (x, y);
            x += sizes[i].Width + FaceGap;
            shelf = Math.Max(shelf, sizes[i].Height);
        }

        height = y + shelf;
        return at;
    }

    private static unsafe Laid RasterizeAll(string fontPath, int[] codepoints)
    {
        // Native buffers for the file and the atlases: megabytes that would otherwise start the game with a full collection.
        var file = ReadNative(fontPath, out int fileSize);
        try
        {
            var parts = new Part[s_sizes.Length];
            Parallel.For(0, s_sizes.Length, i => parts[i] = Rasterize(file, fileSize, s_sizes[i], codepoints));
            return Lay(parts, codepoints.Length);
        }
        finally
        {
            NativeMemory.Free(file);
        }
    }

    /// <summary>
    /// Copies every size's pixels to its place in the shared texture and cuts the glyph images from the atlases,
    /// as raylib's own loader would (raylib's image functions need no window).
    /// </summary>
    private static unsafe Laid Lay(Part[] parts, int glyphCount)
    {
        var at = Shelve(parts.Select(p => (p.Width, p.Height)).ToList(), out int width, out int height);
        var pixels = (byte*)NativeMemory.AllocZeroed((nuint)(width * height * 2));
        for (int f = 0; f < parts.Length; f++)
        {
            var part = parts[f];
            for (int y = 0; y < part.Height; y++)
            {
                new ReadOnlySpan<byte>(part.Pixels + y * part.Width * 2, part.Width * 2).CopyTo(new Span<byte>(pixels + ((at[f].Y + y) * width + at[f].X) * 2, part.Width * 2));
            }

            NativeMemory.Free(part.Pixels);
            for (int i = 0; i < glyphCount; i++)
            {
                Raylib.UnloadImage(part.Glyphs[i].Image);
                part.Glyphs[i].Image = Raylib.ImageFromImage(part.Atlas, part.Recs[i]);
            }

            Raylib.UnloadImage(part.Atlas);
        }

        return new Laid(parts, at, pixels, width, height);
    }

    /// <summary>Room around each glyph in its atlas: the outline's width and a pixel for filtering.</summary>
    private static int PaddingFor(int size) => (int)MathF.Ceiling(OutlineRadius(size)) + 2;

    private static float OutlineRadius(int size) => Math.Max(1f, size * OutlineShare);

    private static unsafe byte* ReadNative(string path, out int size)
    {
        using var stream = File.OpenRead(path);
        size = checked((int)stream.Length);
        var data = (byte*)NativeMemory.Alloc((nuint)size);
        stream.ReadExactly(new Span<byte>(data, size));
        return data;
    }

    /// <summary>
    /// A size's glyphs and atlas as raylib made them, and the texture's pixels (glyphs, then outlines) as premultiplied
    /// gray-alpha (native memory). Laying the sizes out frees the pixels and the atlas.
    /// </summary>
    internal readonly unsafe struct Part(GlyphInfo* glyphs, Rectangle* recs, Image atlas, byte* pixels, int width, int height, int padding)
    {
        public readonly GlyphInfo* Glyphs = glyphs;
        public readonly Rectangle* Recs = recs;
        public readonly Image Atlas = atlas;
        public readonly byte* Pixels = pixels;
        public readonly int Width = width;
        public readonly int Height = height;
        public readonly int Padding = padding;
    }

    private static unsafe Part Rasterize(byte* file, int fileSize, int size, int[] codepoints)
    {
        GlyphInfo* glyphs;
        Rectangle* recs = null;
        fixed (int* cps = codepoints)
        {
            glyphs = Raylib.LoadFontData(file, fileSize, size, cps, codepoints.Length, FontType.Default);
        }

        int padding = PaddingFor(size);
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, padding, 0);
        // The atlas is white with coverage in alpha (gray-alpha bytes). Premultiplied, the gray is the coverage too:
        // a gray-alpha texture of (coverage, coverage) samples as premultiplied white at half the memory of RGBA.
        // Raylib sizes the atlas by a guess; rows below the last glyph are cut off, a few megabytes at the largest size.
        int height = 1;
        for (int i = 0; i < codepoints.Length; i++) height = Math.Min(atlas.Height, Math.Max(height, (int)MathF.Ceiling(recs[i].Y + recs[i].Height) + padding));
        int w = atlas.Width, textureWidth = 2 * w;
        int n = w * height;
        var coverage = new Span<byte>(NativeMemory.Alloc((nuint)n), n);
        var outline = new Span<byte>(NativeMemory.AllocZeroed((nuint)n), n);
        var src = (byte*)atlas.Data;
        for (int p = 0; p < n; p++) coverage[p] = src[p * 2 + 1];
        var rects = new (int X, int Y, int Width, int Height)[codepoints.Length];
        for (int i = 0; i < rects.Length; i++) rects[i] = ((int)recs[i].X, (int)recs[i].Y, (int)recs[i].Width, (int)recs[i].Height);
        GlyphOutline.Widen(coverage, outline, w, height, rects, padding, OutlineRadius(size));
        var pixels = (byte*)NativeMemory.AllocZeroed((nuint)(textureWidth * height * 2));
        for (int y = 0; y < height; y++)
        {
            byte* row = pixels + y * textureWidth * 2;
            for (int x = 0; x < w; x++)
            {
                byte a = coverage[y * w + x], o = outline[y * w + x];
                row[x * 2] = a;
                row[x * 2 + 1] = a;
                row[(w + x) * 2] = o;
                row[(w + x) * 2 + 1] = o;
            }
        }

        fixed (byte* c = coverage) NativeMemory.Free(c);
        fixed (byte* o = outline) NativeMemory.Free(o);

        return new Part(glyphs, recs, atlas, pixels, textureWidth, height, padding);
    }

    /// <summary>Uploads the laid-out sizes as one texture and makes the fonts over it.</summary>
    private static unsafe FontFace[] Upload(Laid laid, int glyphCount)
    {
        var faces = new FontFace[laid.Parts.Length];
        try
        {
            var texture = TextureCache.UploadPlain(laid.Pixels, laid.Width, laid.Height, PixelFormat.UncompressedGrayAlpha);
            for (int f = 0; f < laid.Parts.Length; f++)
            {
                var part = laid.Parts[f];
                var font = new Font
                {
                    BaseSize = s_sizes[f],
                    GlyphCount = glyphCount,
                    GlyphPadding = part.Padding,
                    Texture = texture,
                    Recs = part.Recs,
                    Glyphs = part.Glyphs,
                };
                faces[f] = new FontFace(font, part.Width / 2f, new Vector2(laid.At[f].X, laid.At[f].Y));
            }
        }
        finally
        {
            NativeMemory.Free(laid.Pixels);
        }

        return faces;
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

    public FontFace For(float size)
    {
        foreach (var f in _faces)
        {
            if (f.Font.BaseSize >= size) return f;
        }

        return _faces[^1];
    }

    /// <summary>The glyph drawn for a codepoint: '?' for one the fonts lack, as raylib does.</summary>
    public int GlyphIndex(int codepoint)
    {
        if ((uint)codepoint < 256)
        {
            int i = _latinIndex[codepoint];
            return i >= 0 ? i : _fallbackIndex;
        }

        return _glyphIndex.TryGetValue(codepoint, out int index) ? index : _fallbackIndex;
    }

    /// <summary>The quads of a line's glyphs drawn from <paramref name="at"/> at a size, as raylib's own text drawing places them.</summary>
    public GlyphQuads Quads(Font font, string text, Vector2 at, float size) => new(this, font, text, at, size);

    /// <summary>Each drawn glyph's padded rectangle in the font's atlas and on the screen; spaces and tabs only advance.</summary>
    public unsafe struct GlyphQuads
    {
        private readonly FontSet _set;
        private readonly Font _font;
        private readonly float _scale, _pad, _y;
        private System.Text.StringRuneEnumerator _runes;
        private float _x;

        internal GlyphQuads(FontSet set, Font font, string text, Vector2 at, float size)
        {
            _set = set;
            _font = font;
            _scale = size / font.BaseSize;
            _pad = font.GlyphPadding;
            _runes = text.EnumerateRunes();
            _x = at.X;
            _y = at.Y;
            Current = default;
        }

        public (Rectangle Source, Rectangle Target) Current { get; private set; }

        public readonly GlyphQuads GetEnumerator() => this;

        public bool MoveNext()
        {
            while (_runes.MoveNext())
            {
                int codepoint = _runes.Current.Value;
                if (codepoint == '\n') continue;
                int index = _set.GlyphIndex(codepoint);
                var glyph = _font.Glyphs[index];
                var rec = _font.Recs[index];
                float x = _x;
                _x += (glyph.AdvanceX == 0 ? rec.Width : glyph.AdvanceX) * _scale + Spacing;
                if (codepoint == ' ' || codepoint == '\t') continue;
                var source = new Rectangle(rec.X - _pad, rec.Y - _pad, rec.Width + 2 * _pad, rec.Height + 2 * _pad);
                Current = (source, new Rectangle(x + (glyph.OffsetX - _pad) * _scale, _y + (glyph.OffsetY - _pad) * _scale, source.Width * _scale, source.Height * _scale));
                return true;
            }

            return false;
        }
    }

    /// <summary>Width of one line of text at a size, as raylib measures it (spacing is zero).</summary>
    public unsafe float MeasureLine(Font font, string? text, float size)
    {
        if (string.IsNullOrEmpty(text)) return 0f;
        float width = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value == '\n') continue;
            int index = GlyphIndex(rune.Value);
            var glyph = font.Glyphs[index];
            width += glyph.AdvanceX > 0 ? glyph.AdvanceX : font.Recs[index].Width + glyph.OffsetX;
        }

        return width * size / font.BaseSize;
    }

    public Vector2 Measure(string text, float size) => Raylib.MeasureTextEx(For(size).Font, text, size, Spacing);

    public unsafe void Dispose()
    {
        if (!_fromFile) return;
        // The sizes share one texture: it is unloaded once, each size's glyph data on its own.
        Raylib.UnloadTexture(_faces[0].Font.Texture);
        foreach (var f in _faces)
        {
            Raylib.UnloadFontData(f.Font.Glyphs, f.Font.GlyphCount);
            Raylib.MemFree(f.Font.Recs);
        }
    }
}
