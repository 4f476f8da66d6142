using Kadro.Engine;

namespace Kadro;

/// <summary>One square of a piece: its picture and its shadow.</summary>
public sealed class BlockElement : BaseBehaviour
{
    public SpriteRenderer? mainRenderer;
    public SpriteRenderer? shadowRenderer;

    /// <summary>Whether the shadow picture is shown.</summary>
    public bool pEnableShadow
    {
        get => shadowRenderer?.Visible ?? false;
        set
        {
            if (shadowRenderer != null) shadowRenderer.Visible = value;
        }
    }
}

/// <summary>Centre (x, y) and size of a piece's squares' local bounding box.</summary>
public struct BlockRect
{
    public float x;
    public float y;
    public float width;
    public float height;
}
