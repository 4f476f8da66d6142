namespace Kadro.Engine;

/// <summary>How a <see cref="UIImage"/> maps its picture onto its rect.</summary>
public enum UIImageType
{
    /// <summary>The whole picture stretched over the rect.</summary>
    Simple,
    /// <summary>Nine-slice: the picture's border keeps its size, the middle stretches.</summary>
    Sliced,
    /// <summary>Only <see cref="UIImage.FillAmount"/> of the picture, from the left (bars).</summary>
    Filled,
}

/// <summary>
/// A picture (or, without one, a solid rectangle) filling its node's <see cref="RectNode"/> rect.
/// </summary>
public sealed class UIImage : Component
{
    private float _fillAmount = 1f;

    /// <summary>The picture; null draws a solid rectangle of <see cref="Color"/>.</summary>
    public Picture? Picture { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>Alpha of <see cref="Color"/>; fades move only this.</summary>
    public float Opacity
    {
        get => Color.A;
        set => Color = Color with { A = value };
    }

    /// <summary>Whether the image takes touches (it does even while fully transparent).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Fits the picture's aspect inside the rect, shrinking towards the pivot.</summary>
    public bool PreserveAspect { get; set; }

    public UIImageType ImageType { get; set; }

    /// <summary>Shown fraction for <see cref="UIImageType.Filled"/>, clamped to [0, 1].</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }
}
