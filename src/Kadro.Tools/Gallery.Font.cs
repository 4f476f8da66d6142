/*
 * Turns label text into coverage bitmaps without loading a font. Measure and Rasterize both derive
 * a whole-number scale from the requested size through Scale, so the measured box and the bitmap
 * agree. Rasterize then looks up each character in the glyph table and blows its set pixels up
 * into square blocks. There is no state besides the read-only table, so the one shared Instance
 * serves every caller, and Paint hands it to the sheet's canvas.
 */
using System.Numerics;
using Kadro.Engine;

namespace Kadro;

public static partial class Gallery
{
    /// <summary>
    /// A 5 by 7 pixel font for the sheet's labels: the gallery runs without a window, where the
    /// shipped font cannot be loaded, and blocky capitals are all an authoring sheet needs.
    /// </summary>
    internal sealed class PixelFont : IGlyphRasterizer
    {
        public static readonly PixelFont Instance = new();

        private const int Columns = 5;
        private const int Rows = 7;

        /// <summary>
        /// Each glyph is 35 characters, seven rows of five from top to bottom, where '1' is a set
        /// pixel. A shorter string would make Rasterize index past its end.
        /// </summary>
        private static readonly Dictionary<char, string> s_glyphs = new()
        {
            ['A'] = "01110100011000111111100011000110001",
            ['B'] = "11110100011000111110100011000111110",
            ['C'] = "01110100011000010000100001000101110",
            ['D'] = "11110100011000110001100011000111110",
            ['E'] = "11111100001000011110100001000011111",
            ['F'] = "11111100001000011110100001000010000",
            ['G'] = "01110100011000010111100011000101111",
            ['H'] = "10001100011000111111100011000110001",
            ['I'] = "01110001000010000100001000010001110",
            ['J'] = "00111000100001000010000101001001100",
            ['K'] = "10001100101010011000101001001010001",
            ['L'] = "10000100001000010000100001000011111",
            ['M'] = "10001110111010110101100011000110001",
            ['N'] = "10001100011100110101100111000110001",
            ['O'] = "01110100011000110001100011000101110",
            ['P'] = "11110100011000111110100001000010000",
            ['Q'] = "01110100011000110001101011001001101",
            ['R'] = "11110100011000111110101001001010001",
            ['S'] = "01111100001000001110000010000111110",
            ['T'] = "11111001000010000100001000010000100",
            ['U'] = "10001100011000110001100011000101110",
            ['V'] = "10001100011000110001100010101000100",
            ['W'] = "10001100011000110101101011010101010",
            ['X'] = "10001100010101000100010101000110001",
            ['Y'] = "10001100010101000100001000010000100",
            ['Z'] = "11111000010001000100010001000011111",
            ['0'] = "01110100011001110101110011000101110",
            ['1'] = "00100011000010000100001000010001110",
            ['2'] = "01110100010000100010001000100011111",
            ['3'] = "11111000100010000010000011000101110",
            ['4'] = "00010001100101010010111110001000010",
            ['5'] = "11111100001111000001000011000101110",
            ['6'] = "00110010001000011110100011000101110",
            ['7'] = "11111000010001000100010000100001000",
            ['8'] = "01110100011000101110100011000101110",
            ['9'] = "01110100011000101111000010001001100",
            ['-'] = "00000000000000011111000000000000000",
            ['/'] = "00001000100001000100010000100010000",
            [','] = "00000000000000000000011000010001000",
            ['.'] = "00000000000000000000000000110001100",
            [':'] = "00000011000110000000011000110000000",
            ['('] = "00010001000100001000010000010000010",
            [')'] = "01000001000001000010000100010001000",
            ['+'] = "00000001000010011111001000010000000",
        };

        /// <summary>Whole pixels per font pixel for a line height (a line is 8 font pixels: 7 and a gap).</summary>
        private static int Scale(float size) => Math.Max(1, (int)MathF.Round(size / 8f));

        public Vector2 Measure(string text, float size)
        {
            int s = Scale(size);
            // A character takes 5 columns and a gap, and the last gap is dropped: two characters
            // at size 16 have scale 2, so they measure (2 * 6 - 1) * 2 = 22 by 14 pixels.
            return text.Length == 0 ? Vector2.Zero : new Vector2((text.Length * (Columns + 1) - 1) * s, Rows * s);
        }

        public GlyphBitmap Rasterize(string text, float size)
        {
            var m = Measure(text, size);
            int w = (int)m.X, h = (int)m.Y;
            // Empty text measures zero and ends here, before a bitmap with no pixels is built.
            if (w <= 0 || h <= 0) return GlyphBitmap.Empty;
            int s = Scale(size);
            var coverage = new byte[w * h];
            for (int i = 0; i < text.Length; i++)
            {
                // Lower case shares the capitals' glyphs. A character without a glyph, such as a
                // space, stays blank but keeps its width, because the position comes from i and
                // not from what was drawn.
                if (!s_glyphs.TryGetValue(char.ToUpperInvariant(text[i]), out var bits)) continue;
                int left = i * (Columns + 1) * s;
                for (int row = 0; row < Rows; row++)
                {
                    for (int col = 0; col < Columns; col++)
                    {
                        if (bits[row * Columns + col] != '1') continue;
                        for (int dy = 0; dy < s; dy++)
                        {
                            int y = row * s + dy;
                            // Coverage is one byte per pixel, row after row. At scale 2 the second
                            // character starts at x = 12, and each font pixel fills a 2 by 2 block
                            // with 255; untouched bytes stay 0.
                            for (int dx = 0; dx < s; dx++) coverage[y * w + left + col * s + dx] = 255;
                        }
                    }
                }
            }

            return new GlyphBitmap(w, h, coverage);
        }
    }
}
