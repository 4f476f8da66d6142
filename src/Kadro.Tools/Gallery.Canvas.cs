/*
 * Puts vector pictures and live sprites onto a gallery sheet by two routes. DrawPicture fits a
 * single picture into a rectangle by painting it through a PlacedCanvas, which maps each drawing
 * call into sheet coordinates. For a scene, Snapshot flattens a node tree into sorted SpriteShots,
 * and a Compositor then draws these pixel by pixel into a window, undoing each sprite's rotation
 * and size to find the colour. The Compositor keeps its rasters between calls, so reusing one
 * instance avoids painting the same pictures again.
 */
using System.Numerics;
using Kadro.Engine;

namespace Kadro;

public static partial class Gallery
{
    /// <summary>
    /// Paints a picture into a region of the sheet: picture pixel (x, y) lands at
    /// (left + x * scale, top + y * scale), so pictures stay vector-sharp at any size.
    /// </summary>
    internal sealed class PlacedCanvas : ICanvas
    {
        private readonly ICanvas _target;
        private readonly float _left;
        private readonly float _top;
        private readonly float _scale;

        /// <summary>
        /// Width and height are the picture's own pixel size, before scaling; a picture that lays
        /// itself out from the canvas size therefore paints the same at any scale.
        /// </summary>
        public PlacedCanvas(ICanvas target, int width, int height, float left, float top, float scale)
        {
            _target = target;
            Width = width;
            Height = height;
            _left = left;
            _top = top;
            _scale = scale;
        }

        public int Width { get; }
        public int Height { get; }

        private float X(float x) => _left + x * _scale;

        private float Y(float y) => _top + y * _scale;

        // Clearing a placed picture would wipe the sheet around it; a picture's clear only sets its own background.
        public void Clear(Color color) => _target.FillRect(X(0), Y(0), Width * _scale, Height * _scale, color);

        public void FillRect(float x, float y, float width, float height, Color color) =>
            _target.FillRect(X(x), Y(y), width * _scale, height * _scale, color);

        public void FillRoundedRect(float x, float y, float width, float height, float radius, Color color) =>
            _target.FillRoundedRect(X(x), Y(y), width * _scale, height * _scale, radius * _scale, color);

        public void StrokeRoundedRect(float x, float y, float width, float height, float radius, float thickness, Color color) =>
            _target.StrokeRoundedRect(X(x), Y(y), width * _scale, height * _scale, radius * _scale, thickness * _scale, color);

        public void FillGradientRect(float x, float y, float width, float height, Color top, Color bottom, float radius = 0) =>
            _target.FillGradientRect(X(x), Y(y), width * _scale, height * _scale, top, bottom, radius * _scale);

        public void FillCircle(float cx, float cy, float radius, Color color) =>
            _target.FillCircle(X(cx), Y(cy), radius * _scale, color);

        public void FillRadialGradient(float cx, float cy, float radius, Color inner, Color outer) =>
            _target.FillRadialGradient(X(cx), Y(cy), radius * _scale, inner, outer);

        public void StrokeCircle(float cx, float cy, float radius, float thickness, Color color) =>
            _target.StrokeCircle(X(cx), Y(cy), radius * _scale, thickness * _scale, color);

        public void FillPolygon(ReadOnlySpan<Vector2> points, Color color)
        {
            // Up to 64 points are mapped on the stack without allocating; larger polygons take an
            // array, so that the point count cannot exhaust the stack.
            Span<Vector2> placed = points.Length <= 64 ? stackalloc Vector2[points.Length] : new Vector2[points.Length];
            for (int i = 0; i < points.Length; i++) placed[i] = new Vector2(X(points[i].X), Y(points[i].Y));
            _target.FillPolygon(placed, color);
        }

        public void DrawLine(float x0, float y0, float x1, float y1, float thickness, Color color) =>
            _target.DrawLine(X(x0), Y(y0), X(x1), Y(y1), thickness * _scale, color);

        public void DrawText(string text, float x, float y, float size, Color color) =>
            _target.DrawText(text, X(x), Y(y), size * _scale, color);

        /// <summary>
        /// Measures at the size the text will really have on the sheet, then divides back into
        /// picture units, so that a picture centring its text works in the same units it draws in.
        /// The scale must not be zero.
        /// </summary>
        public Vector2 MeasureText(string text, float size) => _target.MeasureText(text, size * _scale) / _scale;
    }

    /// <summary>Paints a picture so that it fills a square or rectangle of the sheet.</summary>
    internal static void DrawPicture(ICanvas sheet, Picture picture, float left, float top, float width, float height)
    {
        // The smaller ratio keeps the aspect and fits both sides; the spare room is split evenly.
        // A 100 by 50 picture in a 200 by 200 box gets scale 2, fills the width and starts 50
        // below the top.
        float scale = MathF.Min(width / picture.PixelWidth, height / picture.PixelHeight);
        float ox = left + (width - picture.PixelWidth * scale) / 2;
        float oy = top + (height - picture.PixelHeight * scale) / 2;
        picture.Paint(new PlacedCanvas(sheet, picture.PixelWidth, picture.PixelHeight, ox, oy, scale));
    }

    /// <summary>A sprite of a stepped scene as it would be drawn: picture, world placement and tint.</summary>
    internal readonly record struct SpriteShot(Picture Picture, Vector2 Centre, Vector2 Size, Vector2 Pivot, float Rotation, Color Tint, int Order, long Sequence);

    /// <summary>Every drawn sprite under a node, in draw order (sorting order, then creation order).</summary>
    internal static List<SpriteShot> Snapshot(Node root)
    {
        var renderers = new List<SpriteRenderer>();
        root.GetComponentsInChildren(renderers);
        var shots = new List<SpriteShot>();
        foreach (var r in renderers)
        {
            if (!r.IsDrawn) continue;
            var node = r.Node;
            var scale = node.LossyScale;
            var size = r.DrawSize * new Vector2(scale.X, scale.Y);
            // A flip is carried as a negative size, which later mirrors the sampling coordinate in
            // DrawOne; code that needs the extent has to take the absolute value.
            if (r.FlipX) size.X = -size.X;
            if (r.FlipY) size.Y = -size.Y;
            var p = node.Position;
            shots.Add(new SpriteShot(r.Picture!, new Vector2(p.X, p.Y), size, r.Pivot, node.Rotation, r.Color, r.SortingOrder, r.DrawSequence));
        }

        // List.Sort is not stable, so the creation sequence must break ties explicitly; without
        // it, overlapping sprites of equal sorting order could swap places.
        shots.Sort(static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Sequence.CompareTo(b.Sequence));
        return shots;
    }

    /// <summary>
    /// Draws world sprites into a window of the sheet: world point <paramref name="worldCentre"/> lands at
    /// the window's centre, <paramref name="pixelsPerUnit"/> sheet pixels per unit, y up. Each sprite's
    /// picture is rasterised once and sampled bilinearly, so turned and scaled sprites look as in play.
    /// </summary>
    internal sealed class Compositor
    {
        private readonly PixelCanvas _sheet;
        /// <summary>
        /// Keyed by reference, so a picture instance is painted at its first draw and the raster
        /// serves all later shots that share it, whatever their size or tint.
        /// </summary>
        private readonly Dictionary<Picture, PixelCanvas> _rasters = new(ReferenceEqualityComparer.Instance);

        public Compositor(PixelCanvas sheet) => _sheet = sheet;

        /// <summary>
        /// Paints in list order, later shots over earlier ones, so the list should come sorted as
        /// Snapshot returns it.
        /// </summary>
        public void Draw(IReadOnlyList<SpriteShot> shots, float left, float top, float width, float height, Vector2 worldCentre, float pixelsPerUnit)
        {
            foreach (var shot in shots) DrawOne(shot, left, top, width, height, worldCentre, pixelsPerUnit);
        }

        private void DrawOne(SpriteShot s, float left, float top, float width, float height, Vector2 worldCentre, float ppu)
        {
            // A sprite without area covers nothing, and its size is a divisor further down.
            if (s.Size.X == 0 || s.Size.Y == 0) return;
            if (!_rasters.TryGetValue(s.Picture, out var raster)) _rasters[s.Picture] = raster = PixelCanvas.Paint(s.Picture, PixelFont.Instance);
            float rad = s.Rotation * (MathF.PI / 180f);
            float cos = MathF.Cos(rad), sin = MathF.Sin(rad);
            var abs = Vector2.Abs(s.Size);

            // The sprite's pivot sits on its node; the rectangle's own centre is offset from it.
            var toCentre = (new Vector2(0.5f, 0.5f) - s.Pivot) * abs;
            // Turns the pivot offset with the sprite. With pivot (0.5, 0) and size (2, 4) the
            // offset is (0, 2); at 90 degrees it becomes (-2, 0), left of the node. The offset
            // uses absolute sizes, so a flip mirrors the picture within its rectangle instead of
            // moving the rectangle.
            var centre = s.Centre + new Vector2(toCentre.X * cos - toCentre.Y * sin, toCentre.X * sin + toCentre.Y * cos);
            // Half the diagonal bounds the rectangle at any rotation: a 3 by 4 sprite never
            // reaches further than 2.5 from its centre.
            float reach = abs.Length() / 2;
            float sx0 = left + width / 2 + (centre.X - reach - worldCentre.X) * ppu;
            float sx1 = left + width / 2 + (centre.X + reach - worldCentre.X) * ppu;
            float sy0 = top + height / 2 - (centre.Y + reach - worldCentre.Y) * ppu;
            float sy1 = top + height / 2 - (centre.Y - reach - worldCentre.Y) * ppu;
            // Clipping to the window keeps sprites from spilling into neighbouring parts of the
            // sheet; one wholly outside leaves an empty range and the loops do nothing.
            int x0 = (int)MathF.Max(MathF.Floor(sx0), left), x1 = (int)MathF.Min(MathF.Ceiling(sx1), left + width);
            int y0 = (int)MathF.Max(MathF.Floor(sy0), top), y1 = (int)MathF.Min(MathF.Ceiling(sy1), top + height);
            for (int py = y0; py < y1; py++)
            {
                for (int px = x0; px < x1; px++)
                {
                    // Samples at the pixel's centre, hence the half. With left 100, width 200 and
                    // 50 pixels per unit, px = 249 lies 49.5 / 50 = 0.99 units right of
                    // worldCentre.
                    float wx = worldCentre.X + (px + 0.5f - left - width / 2) / ppu;
                    float wy = worldCentre.Y - (py + 0.5f - top - height / 2) / ppu;
                    float dx = wx - centre.X, dy = wy - centre.Y;
                    // Rotates the offset backwards, by the inverse of the turn applied to the
                    // pivot offset, into the sprite's unrotated axes.
                    float lx = dx * cos + dy * sin;
                    float ly = -dx * sin + dy * cos;
                    // Dividing by the signed size does the mirroring: lx = 0.5 gives u = 0.75 at
                    // width 2 but 0.25 at width -2. v is subtracted because picture rows run down
                    // while world y runs up.
                    float u = lx / s.Size.X + 0.5f;
                    float v = 0.5f - ly / s.Size.Y;
                    if (u < 0 || u > 1 || v < 0 || v > 1) continue;
                    // The half texel shift puts texel centres on whole numbers: in a raster 4
                    // wide, u = 0.125 gives 0, exactly the first texel.
                    var c = Sample(raster, u * raster.Width - 0.5f, v * raster.Height - 0.5f) * s.Tint;
                    if (c.A > 0.002f) _sheet.FillRect(px, py, 1, 1, c);
                }
            }
        }

        /// <summary>Bilinear sample in premultiplied space, returned with straight alpha.</summary>
        private static Color Sample(PixelCanvas raster, float fx, float fy)
        {
            // Floor, not a plain cast, because coordinates go down to -0.5 at the edge: that must
            // give texel -1 with weight 0.5, where a cast would give texel 0 and a negative
            // weight.
            int ix = (int)MathF.Floor(fx), iy = (int)MathF.Floor(fy);
            float tx = fx - ix, ty = fy - iy;
            var a = Texel(raster, ix, iy);
            var b = Texel(raster, ix + 1, iy);
            var c = Texel(raster, ix, iy + 1);
            var d = Texel(raster, ix + 1, iy + 1);
            var p = Vector4.Lerp(Vector4.Lerp(a, b, tx), Vector4.Lerp(c, d, tx), ty);
            // Dividing by alpha restores the straight colour, and the check avoids dividing by
            // zero. Halfway between opaque red and a transparent texel, (0.5, 0, 0, 0.5) becomes
            // pure red at half alpha, with no dark fringe.
            return p.W <= 0 ? Color.Clear : new Color(p.X / p.W, p.Y / p.W, p.Z / p.W, p.W);
        }

        private static Vector4 Texel(PixelCanvas raster, int x, int y)
        {
            // Outside the raster counts as transparent, so the sprite's border fades out over half
            // a texel instead of ending in a hard step.
            if (x < 0 || y < 0 || x >= raster.Width || y >= raster.Height) return Vector4.Zero;
            var c = raster.GetPixel(x, y);
            return new Vector4(c.R * c.A, c.G * c.A, c.B * c.A, c.A);
        }
    }
}
