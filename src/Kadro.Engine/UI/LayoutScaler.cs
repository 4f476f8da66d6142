namespace Kadro.Engine;

/// <summary>
/// Scales a <see cref="UILayer"/>'s layout to the screen: the layer is laid out in layout units
/// against <see cref="ReferenceResolution"/>, and <see cref="ScaleFactor"/> pixels make one unit.
/// </summary>
public sealed class LayoutScaler : Component
{
    /// <summary>The screen size the layout was authored for, in layout units.</summary>
    public System.Numerics.Vector2 ReferenceResolution { get; set; } = new(720, 1280);

    /// <summary>
    /// 0 matches the width (the layout is exactly the reference width wide), 1 matches the height;
    /// values between blend the two scales in log space, so 0.5 is their geometric mean.
    /// </summary>
    public float MatchWidthOrHeight { get; set; }

    /// <summary>Pixels per layout unit on the current screen; 1 when the scaler is disabled.</summary>
    public float ScaleFactor => Enabled ? Compute(Context.ScreenWidth, Context.ScreenHeight) : 1f;

    /// <summary>The scale factor for a screen of the given pixel size.</summary>
    public float Compute(float screenWidth, float screenHeight)
    {
        var reference = ReferenceResolution;
        if (reference.X <= 0 || reference.Y <= 0 || screenWidth <= 0 || screenHeight <= 0) return 1f;
        float logWidth = MathF.Log2(screenWidth / reference.X);
        float logHeight = MathF.Log2(screenHeight / reference.Y);
        float match = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, logWidth + (logHeight - logWidth) * match);
    }
}
