using System.Runtime.InteropServices;
using System.Numerics;
using Kadro.Engine;
using Raylib_cs;
using EColor = Kadro.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Kadro.Desktop;

/// <summary>
/// Draws a <see cref="DrawList"/> with raylib. Everything is blended as premultiplied alpha (textures,
/// font atlases and tints alike), which keeps the edges of scaled, filtered pictures free of dark rims.
/// </summary>
internal sealed class RaylibRenderer : IRenderer, IDrawBounds
{
    private readonly TextureCache _textures;
    private readonly FontSet _fonts;
    private readonly Dictionary<string, string[]> _lines = new(StringComparer.Ordinal);
    private readonly string[] _oneLine = new string[1];
    private bool _wasHidden;
    private readonly DrawBatcher _batcher = new();
    private readonly List<int> _drawItem = new(256);
    private readonly List<int> _order = new(256);
    private readonly List<DrawItem> _shown = new(512);
    private (int Version, int Width, int Height, EColor Background)? _shownStamp;

    public RaylibRenderer(TextureCache textures, FontSet fonts)
    {
        _textures = textures;
        _fonts = fonts;
    }

    /// <summary>The pictures' textures the renderer draws from.</summary>
    public TextureCache Textures => _textures;

    /// <summary>Draws the list to the back buffer; <paramref name="capture"/> runs once everything is there.</summary>
    public void Submit(DrawList list, Action? capture = null)
    {
        _textures.Pump();
        int first = FirstDrawn(list);
        BeginFrame();
        Clear(list.Background);
        DrawRange(list.Items, first, list.Items.Count);
        EndFrame(capture);
        Shown(list);
    }

    public bool Repeats(DrawList list)
    {
        _textures.Pump();
        return _shownStamp == Stamp(list) && CollectionsMarshal.AsSpan(list.Items).SequenceEqual(CollectionsMarshal.AsSpan(_shown));
    }

    /// <summary>Remembers the list as the frame drawn last; taken after drawing, which may give pictures their textures.</summary>
    public void Shown(DrawList list)
    {
        _shown.Clear();
        _shown.AddRange(CollectionsMarshal.AsSpan(list.Items));
        _shownStamp = Stamp(list);
    }

    private (int, int, int, EColor) Stamp(DrawList list) => (_textures.Version, Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), list.Background);

    /// <summary>Shows the frame <see cref="Submit"/> drew (raylib swaps the buffers and polls the window's events).</summary>
    public static void Present() => Raylib.EndDrawing();

    /// <summary>
    /// The first of the list's items that shows (see <see cref="FirstVisible"/>). The pictures are made while the
    /// loading screen hides the game; should that take longer, the frame that reveals the game waits for them here,
    /// so that no later frame paints one.
    /// </summary>
    public int FirstDrawn(DrawList list)
    {
        var items = list.Items;
        int first = FirstVisible(items, out bool cover);
        bool hidden = cover && first > 0;
        if (_wasHidden && !hidden && !_textures.PreloadComplete)
        {
            _textures.FinishPreload();
            first = FirstVisible(items, out cover);
        }

        _wasHidden = hidden;
        return first;
    }

    /// <summary>Starts drawing a frame to the back buffer.</summary>
    public static void BeginFrame()
    {
        Raylib.BeginDrawing();
        // One batch a frame: each flush of raylib's batch rewrites its vertex buffer, which a software GL must
        // first finish drawing from, so an extra flush (as for drawing the opaque cover unblended) stalls the
        // frame on the rasteriser. Opaque pixels blend to themselves, so the cover is simply drawn first.
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
    }

    /// <summary>Ends the frame's drawing; <paramref name="capture"/> then runs, with everything on the back buffer, before it is shown.</summary>
    public static void EndFrame(Action? capture)
    {
        // Ending the blend mode flushes the batch, so a capture sees the whole frame.
        Raylib.EndBlendMode();
        capture?.Invoke();
    }

    /// <summary>Clears the whole target to the background, opaque.</summary>
    public static void Clear(EColor background) => Raylib.ClearBackground(Opaque(background));

    /// <summary>
    /// Fills <paramref name="area"/> with <paramref name="colour"/>, opaque, as a quad rather than a clear: a software GL
    /// clears a part of a target through code of its own, made (and its compiler paged back in) on first use.
    /// </summary>
    public void Fill(Rectangle area, EColor colour)
    {
        if (_textures.TryGet(TextureCache.Solid, out var white)) Raylib.DrawTexturePro(white.Levels.Texture, TextureCache.SolidSource(white.Source), area, Vector2.Zero, 0, Opaque(colour));
        else Raylib.ClearBackground(Opaque(colour));
    }

    /// <summary>
    /// Draws <paramref name="pixel"/> once from the atlas's white and once from the font texture, in white: a software GL
    /// makes its code for a new target's drawing from a texture on first use, a hitch were it the frame's.
    /// </summary>
    public void TouchTextures(Rectangle pixel)
    {
        if (_textures.TryGet(TextureCache.Solid, out var white)) Raylib.DrawTexturePro(white.Levels.Texture, TextureCache.SolidSource(white.Source), pixel, Vector2.Zero, 0, RColor.White);
        Raylib.DrawTexturePro(_fonts.For(16).Font.Texture, pixel, pixel, Vector2.Zero, 0, RColor.White);
    }

    /// <summary>Screen bounds of the draw at <paramref name="index"/> (a line of text runs from its first item); empty where it draws nothing.</summary>
    public DrawBatcher.Bounds Of(List<DrawItem> items, int index)
    {
        var item = items[index];
        switch (item.Kind)
        {
            case DrawItemKind.Picture:
                if (item.Picture == null || !_textures.TryGet(item.Picture, out _)) return default;
                return QuadBounds(in item, MathF.Abs(item.Size.X), MathF.Abs(item.Size.Y), item.Size.X < 0, item.Size.Y < 0);
            case DrawItemKind.Rect:
                return QuadBounds(in item, MathF.Abs(item.Size.X), MathF.Abs(item.Size.Y), false, false);
            case DrawItemKind.Text:
                return TextBounds(items, index, Math.Clamp(item.TextRunCount, 1, items.Count - index));
            default:
                return default;
        }
    }

    /// <summary>Draws items <paramref name="from"/> to <paramref name="to"/> (only those touching <paramref name="clip"/>, if given), grouped by texture.</summary>
    public void DrawRange(List<DrawItem> items, int from, int to, DrawBatcher.Bounds? clip = null)
    {
        Batch(items, from, to, clip);
        foreach (int d in _order)
        {
            int i = _drawItem[d];
            var item = items[i];
            switch (item.Kind)
            {
                case DrawItemKind.Picture:
                    DrawPicture(in item);
                    break;
                case DrawItemKind.Rect:
                    DrawRect(in item);
                    break;
                case DrawItemKind.Text:
                    DrawTextItems(items, i);
                    break;
            }
        }
    }

    /// <summary>
    /// Puts draws <paramref name="from"/> to <paramref name="to"/> into <see cref="_order"/>, grouped by texture
    /// where their bounds allow (see <see cref="DrawBatcher"/>). A line of text runs is one draw.
    /// </summary>
    private void Batch(List<DrawItem> items, int from, int to, DrawBatcher.Bounds? clip)
    {
        _batcher.Clear();
        _drawItem.Clear();
        int shapes = (int)Rlgl.GetTextureIdDefault();
        for (int i = from; i < to; i++)
        {
            var item = items[i];
            int texture, draw = i;
            switch (item.Kind)
            {
                case DrawItemKind.Picture:
                    if (item.Picture == null || !_textures.TryGet(item.Picture, out var region)) continue;
                    texture = (int)region.Levels.Texture.Id;
                    break;
                case DrawItemKind.Rect:
                    texture = _textures.TryGet(TextureCache.Solid, out var white) ? (int)white.Levels.Texture.Id : shapes;
                    break;
                case DrawItemKind.Text:
                    texture = item.FontSize > 0 ? (int)_fonts.For(item.FontSize).Font.Texture.Id : 0;
                    i += Math.Clamp(item.TextRunCount, 1, to - i) - 1;
                    break;
                default:
                    continue;
            }

            var bounds = Of(items, draw);
            if (clip is { } c && !bounds.Touches(c)) continue;
            _batcher.Add(texture, bounds);
            _drawItem.Add(draw);
        }

        _batcher.CopyOrder(_order);
    }

    /// <summary>Screen bounds of a quad turned about its position, as the draw places it, a pixel wider for filtering.</summary>
    private static DrawBatcher.Bounds QuadBounds(in DrawItem item, float w, float h, bool flipX, bool flipY)
    {
        float ox = (flipX ? 1f - item.Pivot.X : item.Pivot.X) * w, oy = (flipY ? 1f - item.Pivot.Y : item.Pivot.Y) * h;
        return Turned(item.Position, -ox, -oy, w - ox, h - oy, item.Rotation, 1f);
    }

    private static DrawBatcher.Bounds Turned(Vector2 at, float left, float top, float right, float bottom, float rotation, float margin)
    {
        left -= margin;
        top -= margin;
        right += margin;
        bottom += margin;
        if (rotation == 0) return new DrawBatcher.Bounds(at.X + left, at.Y + top, at.X + right, at.Y + bottom);
        float a = rotation * (MathF.PI / 180f), c = MathF.Cos(a), s = MathF.Sin(a);
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int k = 0; k < 4; k++)
        {
            float x = (k & 1) == 0 ? left : right, y = (k & 2) == 0 ? top : bottom;
            float rx = x * c - y * s, ry = x * s + y * c;
            minX = MathF.Min(minX, rx);
            maxX = MathF.Max(maxX, rx);
            minY = MathF.Min(minY, ry);
            maxY = MathF.Max(maxY, ry);
        }

        return new DrawBatcher.Bounds(at.X + minX, at.Y + minY, at.X + maxX, at.Y + maxY);
    }

    /// <summary>Screen bounds of a text item or line of runs: its glyph quads (outlines included) placed as the draw places them.</summary>
    private DrawBatcher.Bounds TextBounds(List<DrawItem> items, int start, int runs)
    {
        var first = items[start];
        float size = first.FontSize;
        if (size <= 0 || (runs == 1 && string.IsNullOrEmpty(first.Text))) return default;
        var face = _fonts.For(size);
        float left = float.MaxValue, top = float.MaxValue, right = float.MinValue, bottom = float.MinValue;
        if (runs == 1)
        {
            var lines = Lines(first.Text!);
            float boxWidth = 0;
            foreach (var line in lines) boxWidth = Math.Max(boxWidth, Measure(face, line, size));
            var pivot = new Vector2(first.Pivot.X * boxWidth, first.Pivot.Y * size * lines.Length);
            float align = AlignFactor(first.Alignment);
            for (int i = 0; i < lines.Length; i++)
            {
                float lineX = -(pivot.X - align * (boxWidth - Measure(face, lines[i], size))), lineY = -(pivot.Y - i * size);
                Grow(face, lines[i], size, lineX, lineY, ref left, ref top, ref right, ref bottom);
            }
        }
        else
        {
            float width = 0;
            for (int k = 0; k < runs; k++) width += Measure(face, items[start + k].Text, size);
            float x = -first.Pivot.X * width, y = -first.Pivot.Y * size;
            for (int k = 0; k < runs; k++)
            {
                var text = items[start + k].Text;
                Grow(face, text, size, x, y, ref left, ref top, ref right, ref bottom);
                x += Measure(face, text, size);
            }
        }

        if (left > right) return default;
        return Turned(first.Position, left, top, right, bottom, first.Rotation, 1f);
    }

    /// <summary>Widens the bounds by the glyph quads of one line drawn from (x, y).</summary>
    private void Grow(FontFace face, string? text, float size, float x, float y, ref float left, ref float top, ref float right, ref float bottom)
    {
        if (string.IsNullOrEmpty(text)) return;
        var font = face.Font;
        if (face.OutlineX <= 0)
        {
            // The built-in font's outline is offset copies: the line box and the outline's width around it.
            float pad = Math.Max(1f, size * FontSet.OutlineShare) + size * 0.25f;
            left = MathF.Min(left, x - pad);
            top = MathF.Min(top, y - pad);
            right = MathF.Max(right, x + Measure(face, text, size) + pad);
            bottom = MathF.Max(bottom, y + size + pad);
            return;
        }

        foreach (var (_, target) in _fonts.Quads(font, text, new Vector2(x, y), size))
        {
            left = MathF.Min(left, target.X);
            top = MathF.Min(top, target.Y);
            right = MathF.Max(right, target.X + target.Width);
            bottom = MathF.Max(bottom, target.Y + target.Height);
        }
    }

    /// <summary>
    /// The last item that hides the whole screen under an opaque picture (the background; the loading screen's
    /// over the game), with <paramref name="cover"/> set; else 0. Whatever lies under it is neither drawn nor,
    /// on the first frames, painted.
    /// </summary>
    private int FirstVisible(List<DrawItem> items, out bool cover)
    {
        cover = true;
        float sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var item = items[i];
            if (item.Kind != DrawItemKind.Picture || item.Picture == null || item.Rotation != 0 || item.Color.A < 1f || item.FillAmount < 1f) continue;
            if (item.DrawMode == SpriteDrawMode.Sliced && HasBorder(item.Picture)) continue;
            float w = MathF.Abs(item.Size.X), h = MathF.Abs(item.Size.Y);
            float left = item.Position.X - item.Pivot.X * w, top = item.Position.Y - item.Pivot.Y * h;
            if (left > 0 || top > 0 || left + w < sw || top + h < sh) continue;
            if (_textures.IsOpaque(item.Picture)) return i;
        }

        cover = false;
        return 0;
    }

    private static RColor Opaque(EColor c) => new(EColor.ToByte(c.R), EColor.ToByte(c.G), EColor.ToByte(c.B), (byte)255);

    /// <summary>The tint as premultiplied bytes.</summary>
    private static RColor Premultiplied(EColor c)
    {
        float a = Math.Clamp(c.A, 0f, 1f);
        return new RColor(EColor.ToByte(Math.Clamp(c.R, 0f, 1f) * a), EColor.ToByte(Math.Clamp(c.G, 0f, 1f) * a),
            EColor.ToByte(Math.Clamp(c.B, 0f, 1f) * a), EColor.ToByte(a));
    }

    private void DrawPicture(in DrawItem item)
    {
        if (item.Picture == null || !_textures.TryGet(item.Picture, out var region)) return;
        bool flipX = item.Size.X < 0, flipY = item.Size.Y < 0;
        float w = MathF.Abs(item.Size.X), h = MathF.Abs(item.Size.Y);
        if (w <= 0 || h <= 0 || item.Color.A <= 0) return;
        float fill = item.FillAmount <= 0 ? 0f : Math.Min(item.FillAmount, 1f);
        if (fill <= 0) return;
        var tint = Premultiplied(item.Color);
        // A mirrored picture is mirrored about its pivot.
        var origin = new Vector2((flipX ? 1f - item.Pivot.X : item.Pivot.X) * w, (flipY ? 1f - item.Pivot.Y : item.Pivot.Y) * h);

        if (item.DrawMode == SpriteDrawMode.Sliced && HasBorder(item.Picture))
        {
            DrawSliced(region, item.Picture, in item, w * fill, h, origin, tint);
            return;
        }

        var texture = region.Pick(w, h, out var source);
        source.Width *= fill;
        if (flipX) source.Width = -source.Width;
        if (flipY) source.Height = -source.Height;
        Raylib.DrawTexturePro(texture, source, new Rectangle(item.Position.X, item.Position.Y, w * fill, h), origin, item.Rotation, tint);
    }

    private static bool HasBorder(Picture p) => p.Border.Left > 0 || p.Border.Top > 0 || p.Border.Right > 0 || p.Border.Bottom > 0;

    /// <summary>
    /// Nine-slice drawn as nine quads so that the border can be scaled (raylib's own n-patch keeps
    /// borders at texture pixels). Borders shrink together when the rectangle is smaller than they are.
    /// </summary>
    private static void DrawSliced(TextureRegion region, Picture picture, in DrawItem item, float w, float h, Vector2 origin, RColor tint)
    {
        var b = picture.Border;
        float scale = item.SliceScale > 0 ? item.SliceScale : 1f;
        float l = b.Left * scale, r = b.Right * scale, t = b.Top * scale, bo = b.Bottom * scale;
        if (l + r > w && l + r > 0)
        {
            float k = w / (l + r);
            l *= k;
            r *= k;
        }

        if (t + bo > h && t + bo > 0)
        {
            float k = h / (t + bo);
            t *= k;
            bo *= k;
        }

        // One level for the nine pieces, so that they meet without a seam: the corners' scale decides, they show the detail.
        var texture = region.Pick(region.Source.Width * scale, region.Source.Height * scale, out var s);
        float kx = s.Width / region.Source.Width, ky = s.Height / region.Source.Height;
        Span<float> srcX = stackalloc float[] { s.X, s.X + b.Left * kx, s.X + s.Width - b.Right * kx, s.X + s.Width };
        Span<float> srcY = stackalloc float[] { s.Y, s.Y + b.Top * ky, s.Y + s.Height - b.Bottom * ky, s.Y + s.Height };
        Span<float> dstX = stackalloc float[] { 0, l, w - r, w };
        Span<float> dstY = stackalloc float[] { 0, t, h - bo, h };
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                float dw = dstX[col + 1] - dstX[col], dh = dstY[row + 1] - dstY[row];
                if (dw <= 0 || dh <= 0) continue;
                var source = new Rectangle(srcX[col], srcY[row], srcX[col + 1] - srcX[col], srcY[row + 1] - srcY[row]);
                // Each piece turns about the item's pivot: its origin is the pivot seen from the piece's corner.
                var pieceOrigin = origin - new Vector2(dstX[col], dstY[row]);
                Raylib.DrawTexturePro(texture, source, new Rectangle(item.Position.X, item.Position.Y, dw, dh), pieceOrigin, item.Rotation, tint);
            }
        }
    }

    private void DrawRect(in DrawItem item)
    {
        float w = MathF.Abs(item.Size.X), h = MathF.Abs(item.Size.Y);
        if (w <= 0 || h <= 0 || item.Color.A <= 0) return;
        float fill = Math.Clamp(item.FillAmount <= 0 ? 1f : item.FillAmount, 0f, 1f);
        var origin = new Vector2(item.Pivot.X * w, item.Pivot.Y * h);
        var dest = new Rectangle(item.Position.X, item.Position.Y, w * fill, h);
        // From the atlas's white, so a rectangle among pictures needs no texture of its own.
        if (_textures.TryGet(TextureCache.Solid, out var white))
        {
            Raylib.DrawTexturePro(white.Levels.Texture, TextureCache.SolidSource(white.Source), dest, origin, item.Rotation, Premultiplied(item.Color));
            return;
        }

        Raylib.DrawRectanglePro(dest, origin, item.Rotation, Premultiplied(item.Color));
    }

    private static float AlignFactor(TextAlignment a) => a switch
    {
        TextAlignment.Left => 0f,
        TextAlignment.Right => 1f,
        _ => 0.5f,
    };

    /// <summary>
    /// A text item, or a line of colour runs (<see cref="DrawItem.TextRunCount"/> &gt; 1) measured and placed as one
    /// line by its first item. Returns how many items were drawn.
    /// </summary>
    private int DrawTextItems(List<DrawItem> items, int start)
    {
        var first = items[start];
        int runs = Math.Clamp(first.TextRunCount, 1, items.Count - start);
        if (runs == 1)
        {
            DrawTextBlock(in first);
            return 1;
        }

        if (first.FontSize <= 0) return runs;
        var font = _fonts.For(first.FontSize);
        float size = first.FontSize;
        float width = 0;
        for (int k = 0; k < runs; k++) width += Measure(font, items[start + k].Text, size);
        var origin = new Vector2(first.Pivot.X * width, first.Pivot.Y * size);
        for (int k = 0; k < runs; k++)
        {
            var run = items[start + k];
            if (!string.IsNullOrEmpty(run.Text))
            {
                DrawLine(font, run.Text, first.Position, origin, first.Rotation, size, run.Color, run.Outline);
                origin.X -= Measure(font, run.Text, size);
            }
        }

        return runs;
    }

    private float Measure(FontFace face, string? text, float size) => _fonts.MeasureLine(face.Font, text, size);

    /// <summary>A text of one or more lines: the pivot is taken on the block (widest line by line count), each line placed by the alignment.</summary>
    private void DrawTextBlock(in DrawItem item)
    {
        if (string.IsNullOrEmpty(item.Text) || item.FontSize <= 0 || item.Color.A <= 0) return;
        var font = _fonts.For(item.FontSize);
        float size = item.FontSize;
        var lines = Lines(item.Text);
        float boxWidth = 0;
        foreach (var line in lines) boxWidth = Math.Max(boxWidth, Measure(font, line, size));
        var pivot = new Vector2(item.Pivot.X * boxWidth, item.Pivot.Y * size * lines.Length);
        float align = AlignFactor(item.Alignment);
        for (int i = 0; i < lines.Length; i++)
        {
            float lineWidth = Measure(font, lines[i], size);
            var origin = new Vector2(pivot.X - align * (boxWidth - lineWidth), pivot.Y - i * size);
            DrawLine(font, lines[i], item.Position, origin, item.Rotation, size, item.Color, item.Outline);
        }
    }

    private void DrawLine(FontFace face, string text, Vector2 position, Vector2 origin, float rotation, float size, EColor color, EColor? outline)
    {
        if (text.Length == 0 || color.A <= 0) return;
        if (face.OutlineX <= 0)
        {
            DrawLineWithoutOutlineGlyphs(face.Font, text, position, origin, rotation, size, color, outline);
            return;
        }

        // Glyphs are placed from the line's origin as raylib's own text drawing places them; a turned line
        // turns about its position, as the pushed matrix does there.
        var at = position - origin;
        if (rotation != 0)
        {
            Rlgl.PushMatrix();
            Rlgl.Translatef(position.X, position.Y, 0);
            Rlgl.Rotatef(rotation, 0, 0, 1);
            at = -origin;
        }

        if (outline.HasValue) DrawGlyphs(face.Font, text, at, size, Premultiplied(outline.Value with { A = outline.Value.A * color.A }), face.Origin + new Vector2(face.OutlineX, 0));
        DrawGlyphs(face.Font, text, at, size, Premultiplied(color), face.Origin);
        if (rotation != 0) Rlgl.PopMatrix();
    }

    /// <param name="atlas">Where the glyphs' rectangles start in the texture: the face's origin, and the outline offset for their outlines.</param>
    private void DrawGlyphs(Font font, string text, Vector2 at, float size, RColor tint, Vector2 atlas)
    {
        foreach (var (source, target) in _fonts.Quads(font, text, at, size))
        {
            Raylib.DrawTexturePro(font.Texture, source with { X = source.X + atlas.X, Y = source.Y + atlas.Y }, target, Vector2.Zero, 0, tint);
        }
    }

    /// <summary>raylib's built-in font (the shipped one is missing) has no outline glyphs: eight offset copies make the outline.</summary>
    private static void DrawLineWithoutOutlineGlyphs(Font font, string text, Vector2 position, Vector2 origin, float rotation, float size, EColor color, EColor? outline)
    {
        if (outline.HasValue)
        {
            var o = Premultiplied(outline.Value with { A = outline.Value.A * color.A });
            float width = Math.Max(1f, size * FontSet.OutlineShare);
            for (int k = 0; k < 8; k++)
            {
                float angle = k * MathF.PI / 4f;
                var offset = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * width;
                Raylib.DrawTextPro(font, text, position, origin - offset, rotation, size, FontSet.Spacing, o);
            }
        }

        Raylib.DrawTextPro(font, text, position, origin, rotation, size, FontSet.Spacing, Premultiplied(color));
    }

    /// <summary>Lines of a text, kept between frames so that steady texts are not split again every frame.</summary>
    private string[] Lines(string text)
    {
        // A one-line text (a counting score: a new string every frame) needs no array of its own; callers use
        // the lines at once and keep none.
        if (!text.Contains('\n'))
        {
            _oneLine[0] = text;
            return _oneLine;
        }

        if (_lines.TryGetValue(text, out var lines)) return lines;
        if (_lines.Count > 512) _lines.Clear();
        lines = text.Split('\n');
        _lines[text] = lines;
        return lines;
    }

    /// <summary>Nothing to release: the textures and fonts belong to whoever made them.</summary>
    public void Dispose()
    {
    }
}
