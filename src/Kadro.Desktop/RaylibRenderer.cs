/*
 * Turns a frame's list of draw items into raylib calls, in list order, so a later item covers an
 * earlier one. Draw opens the frame, sets the blend mode and hands each item to the method for its
 * kind; those methods rely on that blend mode, because the tints they pass are already
 * premultiplied. Each of them places its shape the same way: the item's position is where the
 * pivot lands on screen, and the pivot, in pixels from the shape's corner, is the origin raylib
 * rotates about. Items with no area or no opacity are dropped before any raylib draw call.
 */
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
internal sealed class RaylibRenderer : IDisposable
{
    private readonly TextureCache _textures;
    private readonly FontSet _fonts;

    public RaylibRenderer(TextureCache textures, FontSet fonts)
    {
        _textures = textures;
        _fonts = fonts;
    }

    /// <summary>Draws one frame; <paramref name="capture"/> runs after everything is on the back buffer, before it is shown.</summary>
    public void Draw(DrawList list, Action? capture = null)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Opaque(list.Background));
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        var items = list.Items;
        for (int i = 0; i < items.Count; i++)
        {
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
                    DrawText(in item);
                    break;
            }
        }

        // Ending the blend mode flushes the batch, so a capture sees the whole frame.
        Raylib.EndBlendMode();
        capture?.Invoke();
        Raylib.EndDrawing();
    }

    /// <summary>
    /// The background's own alpha is ignored: 255 is written whatever it holds, and the colour is
    /// not scaled by it.
    /// </summary>
    private static RColor Opaque(EColor c) => new(EColor.ToByte(c.R), EColor.ToByte(c.G), EColor.ToByte(c.B), (byte)255);

    /// <summary>The tint as premultiplied bytes.</summary>
    private static RColor Premultiplied(EColor c)
    {
        // Clamping before multiplying keeps each channel no larger than alpha, as premultiplied
        // blending expects. A tint of (1, 0.5, 0) at alpha 0.5 becomes (0.5, 0.25, 0) with alpha
        // 0.5.
        float a = Math.Clamp(c.A, 0f, 1f);
        return new RColor(EColor.ToByte(Math.Clamp(c.R, 0f, 1f) * a), EColor.ToByte(Math.Clamp(c.G, 0f, 1f) * a),
            EColor.ToByte(Math.Clamp(c.B, 0f, 1f) * a), EColor.ToByte(a));
    }

    private void DrawPicture(in DrawItem item)
    {
        if (item.Picture == null || !_textures.TryGet(item.Picture, out var texture)) return;
        // A negative size means mirrored on that axis; the layout below works with the absolute
        // size.
        bool flipX = item.Size.X < 0, flipY = item.Size.Y < 0;
        float w = MathF.Abs(item.Size.X), h = MathF.Abs(item.Size.Y);
        if (w <= 0 || h <= 0 || item.Color.A <= 0) return;
        // Zero or less hides a picture, whereas DrawRect takes the same value as full.
        float fill = item.FillAmount <= 0 ? 0f : Math.Min(item.FillAmount, 1f);
        if (fill <= 0) return;
        var tint = Premultiplied(item.Color);
        // A mirrored picture is mirrored about its pivot.
        var origin = new Vector2((flipX ? 1f - item.Pivot.X : item.Pivot.X) * w, (flipY ? 1f - item.Pivot.Y : item.Pivot.Y) * h);

        // The fill narrows the sliced box itself, while the origin still comes from the full
        // width, so the left edge stays put. Without a border the picture is simply stretched.
        if (item.DrawMode == SpriteDrawMode.Sliced && HasBorder(item.Picture))
        {
            DrawSliced(texture, item.Picture, in item, w * fill, h, origin, tint);
            return;
        }

        // Source and target are cut by the same share, so a partial fill crops instead of
        // squeezing: 0.25 of a 200-pixel texture draws its first 50 columns over a quarter of the
        // width. A negative source size makes raylib mirror that region.
        var source = new Rectangle(0, 0, texture.Width * fill, texture.Height);
        if (flipX) source.Width = -source.Width;
        if (flipY) source.Height = -source.Height;
        Raylib.DrawTexturePro(texture, source, new Rectangle(item.Position.X, item.Position.Y, w * fill, h), origin, item.Rotation, tint);
    }

    private static bool HasBorder(Picture p) => p.Border.Left > 0 || p.Border.Top > 0 || p.Border.Right > 0 || p.Border.Bottom > 0;

    /// <summary>
    /// Nine-slice drawn as nine quads so that the border can be scaled (raylib's own n-patch keeps
    /// borders at texture pixels). Borders shrink together when the rectangle is smaller than they are.
    /// </summary>
    private static void DrawSliced(Texture2D texture, Picture picture, in DrawItem item, float w, float h, Vector2 origin, RColor tint)
    {
        var b = picture.Border;
        float scale = item.SliceScale > 0 ? item.SliceScale : 1f;
        float l = b.Left * scale, r = b.Right * scale, t = b.Top * scale, bo = b.Bottom * scale;
        // Borders of 30 and 10 in a width of 20 give k = 0.5, so they become 15 and 5 and the
        // middle column vanishes. Height is handled separately, so corners may shrink on one axis
        // only.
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

        // Four cuts per axis bound three spans. Source cuts use the unscaled border and target
        // cuts the scaled one, so only the middle spans absorb the remaining size.
        Span<float> srcX = stackalloc float[] { 0, b.Left, texture.Width - b.Right, texture.Width };
        Span<float> srcY = stackalloc float[] { 0, b.Top, texture.Height - b.Bottom, texture.Height };
        Span<float> dstX = stackalloc float[] { 0, l, w - r, w };
        Span<float> dstY = stackalloc float[] { 0, t, h - bo, h };
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                float dw = dstX[col + 1] - dstX[col], dh = dstY[row + 1] - dstY[row];
                // A span is empty where a border is zero or where the borders use up the whole
                // box.
                if (dw <= 0 || dh <= 0) continue;
                var source = new Rectangle(srcX[col], srcY[row], srcX[col + 1] - srcX[col], srcY[row + 1] - srcY[row]);
                // Each piece turns about the item's pivot: its origin is the pivot seen from the piece's corner.
                var pieceOrigin = origin - new Vector2(dstX[col], dstY[row]);
                Raylib.DrawTexturePro(texture, source, new Rectangle(item.Position.X, item.Position.Y, dw, dh), pieceOrigin, item.Rotation, tint);
            }
        }
    }

    private static void DrawRect(in DrawItem item)
    {
        float w = MathF.Abs(item.Size.X), h = MathF.Abs(item.Size.Y);
        if (w <= 0 || h <= 0 || item.Color.A <= 0) return;
        // The origin uses the unfilled width, so a changing fill moves only the right edge.
        float fill = Math.Clamp(item.FillAmount <= 0 ? 1f : item.FillAmount, 0f, 1f);
        var origin = new Vector2(item.Pivot.X * w, item.Pivot.Y * h);
        Raylib.DrawRectanglePro(new Rectangle(item.Position.X, item.Position.Y, w * fill, h), origin, item.Rotation, Premultiplied(item.Color));
    }

    private void DrawText(in DrawItem item)
    {
        if (string.IsNullOrEmpty(item.Text) || item.FontSize <= 0 || item.Color.A <= 0) return;
        var font = _fonts.For(item.FontSize);
        float size = item.FontSize;
        string text = item.Text;
        float align = item.Alignment switch
        {
            TextAlignment.Left => 0f,
            TextAlignment.Right => 1f,
            _ => 0.5f,
        };

        // Measure the block (widest line by line count) for the pivot, then place each line by the alignment.
        int lines = 1;
        float boxWidth = 0;
        foreach (var line in text.Split('\n'))
        {
            boxWidth = Math.Max(boxWidth, Raylib.MeasureTextEx(font, line, size, FontSet.Spacing).X);
        }

        lines = text.Split('\n').Length;
        float boxHeight = size * lines;
        var pivot = new Vector2(item.Pivot.X * boxWidth, item.Pivot.Y * boxHeight);
        var tint = Premultiplied(item.Color);
        // The outline's alpha is multiplied by the text's, so both fade out together.
        var outline = item.Outline.HasValue ? Premultiplied(item.Outline.Value with { A = item.Outline.Value.A * item.Color.A }) : default;
        float outlineWidth = Math.Max(1f, size * 0.06f);
        int index = 0;
        foreach (var line in text.Split('\n'))
        {
            float lineWidth = Raylib.MeasureTextEx(font, line, size, FontSet.Spacing).X;
            // A smaller origin moves a line right or down. Centred, a 60-wide line in a 100-wide
            // box has 20 taken off, and each further line takes off one font size. Position is
            // shared by all lines, so the block rotates as one.
            var origin = new Vector2(pivot.X - align * (boxWidth - lineWidth), pivot.Y - index * size);
            if (item.Outline.HasValue)
            {
                // Eight copies, 45 degrees apart, go down first so that the text itself covers
                // their middle.
                for (int k = 0; k < 8; k++)
                {
                    float angle = k * MathF.PI / 4f;
                    var offset = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * outlineWidth;
                    Raylib.DrawTextPro(font, line, item.Position, origin - offset, item.Rotation, size, FontSet.Spacing, outline);
                }
            }

            Raylib.DrawTextPro(font, line, item.Position, origin, item.Rotation, size, FontSet.Spacing, tint);
            index++;
        }
    }

    /// <summary>
    /// The renderer owns the textures and fonts it was given. Their GPU resources are released
    /// here, so the window must still be open.
    /// </summary>
    public void Dispose()
    {
        _textures.Dispose();
        _fonts.Dispose();
    }
}
