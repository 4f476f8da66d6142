/*
 * Draws on small pixel canvases and reads the pixels back, comparing them with values worked out
 * by hand: areas for shapes, source-over results for blending, and alpha at pixel centres for
 * gradients. Text goes through a tiny fake rasteriser, so its position and coverage can be checked
 * without a font.
 */
using System.Numerics;
using Kadro.Engine;

namespace Kadro.Tests.Engine;

public class DrawingCanvasTests
{
    /// <summary>
    /// For opaque white on an empty canvas a pixel's alpha is its covered share, so the sum is the
    /// drawn area in pixels; a half-covered pixel adds 0.5.
    /// </summary>
    private static float AlphaSum(PixelCanvas c)
    {
        float sum = 0;
        for (int y = 0; y < c.Height; y++)
        {
            for (int x = 0; x < c.Width; x++) sum += c.GetPixel(x, y).A;
        }

        return sum;
    }

    private static void AssertColor(Color expected, Color actual, float tolerance = 0.01f)
    {
        Assert.True(MathF.Abs(expected.R - actual.R) <= tolerance && MathF.Abs(expected.G - actual.G) <= tolerance
            && MathF.Abs(expected.B - actual.B) <= tolerance && MathF.Abs(expected.A - actual.A) <= tolerance,
            $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// The ring is 2 wide and centred on radius 10, so its area is the circumference times the
    /// width, the same as the disc of radius 11 less that of radius 9. The line's two half-round
    /// caps make one full circle of radius 2.
    /// </summary>
    [Theory]
    [InlineData("circle", 314.16f)] // r = 10
    [InlineData("rounded", 384f - 4 * 8 * 8 * (1 - MathF.PI / 4))] // 24x16 with r = 8 corners
    [InlineData("rect", 12.5f * 10.5f)]
    [InlineData("triangle", 0.5f * 20 * 16)]
    [InlineData("concave", 20 * 20 - 10 * 10)] // an L: a square with one quarter cut away
    [InlineData("line", 20 * 4 + MathF.PI * 2 * 2)] // round caps
    [InlineData("ring", 2 * MathF.PI * 10 * 2)]
    public void Shapes_cover_their_true_area_with_soft_edges(string shape, float area)
    {
        var c = new PixelCanvas(40, 40);
        switch (shape)
        {
            case "circle": c.FillCircle(20, 20, 10, Color.White); break;
            case "rounded": c.FillRoundedRect(8, 12, 24, 16, 8, Color.White); break;
            case "rect": c.FillRect(3.25f, 4.5f, 12.5f, 10.5f, Color.White); break;
            case "triangle": c.FillPolygon(new Vector2[] { new(5, 30), new(25, 30), new(15.3f, 14) }, Color.White); break;
            case "concave":
                c.FillPolygon(new Vector2[] { new(5.5f, 5.5f), new(25.5f, 5.5f), new(25.5f, 15.5f), new(15.5f, 15.5f), new(15.5f, 25.5f), new(5.5f, 25.5f) }, Color.White);
                // Pixel (20, 20) lies in the quarter cut away and (10, 20) in the remaining leg; a
                // fill that took the hull of the points would paint both.
                Assert.Equal(0f, c.GetPixel(20, 20).A);
                Assert.Equal(1f, c.GetPixel(10, 20).A, 3);
                break;
            case "line": c.DrawLine(10, 10, 30, 10, 4, Color.White); break;
            case "ring": c.StrokeCircle(20, 20, 10, 2, Color.White); break;
        }

        // Allows 2 % plus one pixel for edge rounding, about 7.3 pixels for the circle.
        Assert.Equal(area, AlphaSum(c), area * 0.02f + 1f);
        // Anti-aliased: some pixels are only partly covered (the rectangle's fractional edges too).
        bool soft = false;
        for (int y = 0; y < 40 && !soft; y++)
        {
            for (int x = 0; x < 40; x++)
            {
                float a = c.GetPixel(x, y).A;
                if (a > 0.05f && a < 0.95f) soft = true;
            }
        }

        Assert.True(soft, "no partly covered edge pixels");
    }

    [Fact]
    public void Blending_is_source_over_with_correct_alpha()
    {
        var c = new PixelCanvas(3, 1);
        c.FillRect(0, 0, 1, 1, Color.White.WithAlpha(0.5f));
        c.FillRect(1, 0, 1, 1, new Color(0, 0, 1));
        c.FillRect(1, 0, 1, 1, new Color(1, 0, 0, 0.5f));
        c.FillRect(2, 0, 1, 1, new Color(0, 1, 0, 0.5f));
        c.FillRect(2, 0, 1, 1, new Color(0, 1, 0, 0.5f));

        // Half-transparent white over nothing stays white (no grey from premultiplying twice).
        AssertColor(new Color(1, 1, 1, 0.5f), c.GetPixel(0, 0));
        // Half-opaque red over opaque blue keeps half of each colour and full alpha. In the next
        // pixel two half-opaque greens add up to 0.5 + 0.5 * 0.5 = 0.75.
        AssertColor(new Color(0.5f, 0, 0.5f, 1), c.GetPixel(1, 0));
        AssertColor(new Color(0, 1, 0, 0.75f), c.GetPixel(2, 0));
        var straight = c.ToRgba();
        var premultiplied = c.ToPremultipliedRgba();
        // Alpha 0.5 is 127.5 of 255 and becomes 128. Straight bytes keep the full colour;
        // premultiplied ones scale it by alpha.
        Assert.Equal(new byte[] { 255, 255, 255, 128 }, straight[..4]);
        Assert.Equal(new byte[] { 128, 128, 128, 128 }, premultiplied[..4]);
    }

    [Fact]
    public void Gradients_blend_towards_transparent_without_darkening()
    {
        var c = new PixelCanvas(1, 100);
        c.FillGradientRect(0, 0, 1, 100, new Color(1, 0.5f, 0, 1), Color.Clear);
        // Colour is taken at the pixel's centre: row 49 is at 49.5 / 100, which leaves alpha
        // 0.505, and row 0 has 0.995.
        var mid = c.GetPixel(0, 49);
        AssertColor(new Color(1, 0.5f, 0, 0.505f), mid);
        AssertColor(new Color(1, 0.5f, 0, 0.995f), c.GetPixel(0, 0));

        var r = new PixelCanvas(41, 41);
        r.FillRadialGradient(20.5f, 20.5f, 20, Color.White, Color.White.WithAlpha(0));
        Assert.True(r.GetPixel(20, 20).A > 0.95f);
        // Pixel (30, 20) is 10 units from the centre of a gradient of radius 20, so its alpha is
        // near one half.
        Assert.InRange(r.GetPixel(30, 20).A, 0.4f, 0.6f);
        AssertColor(Color.White with { A = r.GetPixel(30, 20).A }, r.GetPixel(30, 20));
    }

    [Fact]
    public void Shapes_outside_the_canvas_are_clipped_and_degenerate_ones_draw_nothing()
    {
        var c = new PixelCanvas(10, 10);
        c.FillCircle(-5, -5, 10, Color.White);
        c.FillRoundedRect(5, 5, 100, 100, 4, Color.White);
        c.DrawLine(-20, 5, 30, 5, 1, Color.White);
        // From here on the shapes are degenerate: a NaN corner, two points, no width, no radius.
        // Each call must return without throwing.
        c.FillPolygon(new Vector2[] { new(0, 0), new(float.NaN, 3), new(5, 5) }, Color.White);
        c.FillPolygon(new Vector2[] { new(0, 0), new(5, 5) }, Color.White);
        c.FillRect(2, 2, 0, 5, Color.White);
        c.FillCircle(5, 5, 0, Color.White);
        // The circle reaches this corner from outside: the pixel's centre is about 7.8 from (-5,
        // -5), within the radius of 10. The rounded rectangle covers (9, 9), and (0, 9) lies
        // outside every shape.
        Assert.True(c.GetPixel(0, 0).A > 0.9f);
        Assert.True(c.GetPixel(9, 9).A > 0.9f);
        Assert.Equal(0f, c.GetPixel(0, 9).A);
    }

    [Fact]
    public void Text_is_blended_from_the_rasteriser_coverage_at_the_rounded_position()
    {
        var c = new PixelCanvas(8, 4, new TwoPixelGlyphs());
        // The position (2.4, 0.6) rounds to (2, 1), so the two glyph pixels land on x 2 and 3 of
        // row 1 with coverage 1 and 128 / 255.
        c.DrawText("ab", 2.4f, 0.6f, 10, Color.Black);
        Assert.Equal(new Vector2(2, 1), c.MeasureText("ab", 10));
        Assert.Equal(1f, c.GetPixel(2, 1).A, 3);
        Assert.Equal(0.5f, c.GetPixel(3, 1).A, 2);
        Assert.Equal(0f, c.GetPixel(4, 1).A);

        // Headless canvases still show where text goes.
        var boxes = new PixelCanvas(40, 20);
        boxes.DrawText("Hi", 0, 0, 16, Color.White);
        Assert.True(AlphaSum(boxes) > 20);
        Assert.Equal(Vector2.Zero, boxes.MeasureText("", 16));
    }

    /// <summary>
    /// Returns one full and one half-covered pixel whatever the text is, and measures one unit per
    /// character, so "ab" is 2 by 1.
    /// </summary>
    private sealed class TwoPixelGlyphs : IGlyphRasterizer
    {
        public Vector2 Measure(string text, float size) => new(text.Length, 1);
        public GlyphBitmap Rasterize(string text, float size) => new(2, 1, new byte[] { 255, 128 });
    }
}
