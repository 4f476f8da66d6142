using Kadro.Engine;

namespace Kadro;

/// <summary>One colour of the colour catalogue with its four pictures.</summary>
public sealed class GridElementTypeData
{
    public GridElementType type;
    public Picture? icon;
    public Picture? iconWithStar;
    public Picture? iconHighlight;
    public Picture? iconWithStarHighlight;

    public override string ToString() => type.ToString();
}
