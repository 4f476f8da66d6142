using Kadro.Engine;

namespace Kadro;

/// <summary>
/// The word art of the floating score: the praise words and the combo word, painted by code as a bold
/// word with a dark rim and a drop shadow, so they read over any piece colour.
/// </summary>
public static class ScoreFeedbackArt
{
    private const float Ppu = 100f;

    public static readonly Picture Good = Word("fx_word_good", "Good!", 420, Color.FromBytes(150, 255, 170), Color.FromBytes(40, 190, 110), Color.FromBytes(8, 60, 40));
    public static readonly Picture Great = Word("fx_word_great", "Great!", 460, Color.FromBytes(255, 236, 130), Color.FromBytes(255, 160, 40), Color.FromBytes(100, 40, 6));
    public static readonly Picture Amazing = Word("fx_word_amazing", "Amazing!", 600, Color.FromBytes(255, 190, 250), Color.FromBytes(220, 80, 230), Color.FromBytes(60, 10, 80));
    public static readonly Picture Combo = Word("fx_word_combo", "COMBO", 400, Color.FromBytes(140, 240, 255), Color.FromBytes(60, 150, 255), Color.FromBytes(10, 30, 90), fontSize: 96);

    /// <summary>A soft star-shaped sparkle behind the combo number.</summary>
    public static readonly Picture Sparkle = new DelegatePicture("fx_combo_sparkle", 96, 96, c =>
    {
        c.FillRadialGradient(48, 48, 46, Color.FromBytes(255, 240, 160).WithAlpha(0.7f), Color.FromBytes(255, 200, 60).WithAlpha(0f));
        System.Span<System.Numerics.Vector2> star = stackalloc System.Numerics.Vector2[]
        {
            new(48, 4), new(53, 43), new(92, 48), new(53, 53), new(48, 92), new(43, 53), new(4, 48), new(43, 43),
        };
        c.FillPolygon(star, Color.White.WithAlpha(0.85f));
    }, Ppu);

    private static Picture Word(string name, string text, int width, Color light, Color main, Color rim, float fontSize = 110)
    {
        int height = (int)(fontSize * 1.6f);
        return new DelegatePicture(name, width, height, c =>
        {
            var size = c.MeasureText(text, fontSize);
            float x = (width - size.X) / 2f, y = (height - size.Y) / 2f;
            // Shadow, then a rim drawn by offsetting the word all round, then the fill over a darker edge.
            c.DrawText(text, x + 3, y + 7, fontSize, Color.FromBytes(0, 0, 0, 110));
            // Sixteen offsets round a circle make an even rim, thick enough to read at the word's size on screen.
            float rimWidth = fontSize * 0.09f;
            for (int i = 0; i < 16; i++)
            {
                float a = i * MathF.PI / 8f;
                c.DrawText(text, x + MathF.Cos(a) * rimWidth, y + MathF.Sin(a) * rimWidth, fontSize, rim);
            }

            c.DrawText(text, x + 3, y + 3, fontSize, rim);
            c.DrawText(text, x, y + 2, fontSize, main);
            c.DrawText(text, x, y, fontSize, Color.Lerp(light, main, 0.35f));
        }, Ppu);
    }
}
