using Kadro.Engine;

namespace Kadro.Tests.Art;

/// <summary>
/// Colour arithmetic for checking the palette: sRGB to CIELAB (D65), the CIE76 colour difference, and
/// a simulation of deuteranopia with the matrix of Machado, Oliveira and Fernandes (2009) at severity
/// 1.0, applied to linear RGB.
/// </summary>
internal static class ColourVision
{
    private static readonly double[,] s_deuteranopia =
    {
        { 0.367322, 0.860646, -0.227968 },
        { 0.280085, 0.672501, 0.047413 },
        { -0.011820, 0.042940, 0.968881 },
    };

    public readonly record struct Lab(double L, double A, double B);

    public static double ToLinear(double c) => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);

    public static Lab ToLab(Color c) => LabFromLinear(ToLinear(c.R), ToLinear(c.G), ToLinear(c.B));

    /// <summary>How the colour looks to a deuteranope (full severity), in CIELAB.</summary>
    public static Lab ToLabDeuteranopia(Color c)
    {
        double r = ToLinear(c.R), g = ToLinear(c.G), b = ToLinear(c.B);
        var m = s_deuteranopia;
        double sr = Math.Clamp(m[0, 0] * r + m[0, 1] * g + m[0, 2] * b, 0, 1);
        double sg = Math.Clamp(m[1, 0] * r + m[1, 1] * g + m[1, 2] * b, 0, 1);
        double sb = Math.Clamp(m[2, 0] * r + m[2, 1] * g + m[2, 2] * b, 0, 1);
        return LabFromLinear(sr, sg, sb);
    }

    /// <summary>CIE76 difference: Euclidean distance in CIELAB.</summary>
    public static double DeltaE(Lab a, Lab b)
    {
        double dl = a.L - b.L, da = a.A - b.A, db = a.B - b.B;
        return Math.Sqrt(dl * dl + da * da + db * db);
    }

    private static Lab LabFromLinear(double r, double g, double b)
    {
        double x = (0.4124564 * r + 0.3575761 * g + 0.1804375 * b) / 0.95047;
        double y = 0.2126729 * r + 0.7151522 * g + 0.0721750 * b;
        double z = (0.0193339 * r + 0.1191920 * g + 0.9503041 * b) / 1.08883;
        double fx = F(x), fy = F(y), fz = F(z);
        return new Lab(116 * fy - 16, 500 * (fx - fy), 200 * (fy - fz));
    }

    private static double F(double t) => t > 216.0 / 24389.0 ? Math.Cbrt(t) : (24389.0 / 27.0 * t + 16) / 116;
}
