using System.Numerics;

namespace Kadro.Engine;

/// <summary>
/// Tweens of UI elements. Each tween's target is the component it animates, so
/// <c>context.Tweens.KillTarget(component)</c> stops it.
/// </summary>
public static class UITweenExtensions
{
    /// <summary>Moves the anchored position (layout units).</summary>
    public static Tweener AnchorPosTo(this RectNode rect, Vector2 end, float duration) =>
        rect.Context.Tweens.To(() => rect.AnchoredPosition, v => rect.AnchoredPosition = v, end, duration).SetTarget(rect);

    public static Tweener AnchorPosXTo(this RectNode rect, float x, float duration) =>
        rect.Context.Tweens.To(() => rect.AnchoredPosition.X, v => rect.AnchoredPosition = rect.AnchoredPosition with { X = v }, x, duration)
            .SetTarget(rect);

    public static Tweener AnchorPosYTo(this RectNode rect, float y, float duration) =>
        rect.Context.Tweens.To(() => rect.AnchoredPosition.Y, v => rect.AnchoredPosition = rect.AnchoredPosition with { Y = v }, y, duration)
            .SetTarget(rect);

    /// <summary>Tweens the group's alpha.</summary>
    public static Tweener FadeTo(this OpacityGroup group, float alpha, float duration) =>
        group.Context.Tweens.To(() => group.Alpha, v => group.Alpha = v, alpha, duration).SetTarget(group);

    /// <summary>Tweens only the image's alpha; its colour may change meanwhile.</summary>
    public static Tweener FadeTo(this UIImage image, float alpha, float duration) =>
        image.Context.Tweens.ToAlpha(() => image.Color, c => image.Color = c, alpha, duration).SetTarget(image);

    public static Tweener ColorTo(this UIImage image, Color end, float duration) =>
        image.Context.Tweens.To(() => image.Color, c => image.Color = c, end, duration).SetTarget(image);

    /// <summary>Tweens only the text's alpha (tagged colour runs fade with it).</summary>
    public static Tweener FadeTo(this UIText text, float alpha, float duration) =>
        text.Context.Tweens.ToAlpha(() => text.Color, c => text.Color = c, alpha, duration).SetTarget(text);

    public static Tweener ColorTo(this UIText text, Color end, float duration) =>
        text.Context.Tweens.To(() => text.Color, c => text.Color = c, end, duration).SetTarget(text);
}
