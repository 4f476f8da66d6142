namespace Kadro;

/// <summary>One colour's line effect of the Blast style: the pool template to take.</summary>
public sealed class BrickStyleFXEntry
{
    public GridElementType type;
    public string effectTemplate = "";

    public BrickStyleFXEntry() { }

    public BrickStyleFXEntry(GridElementType type, string effectTemplate)
    {
        this.type = type;
        this.effectTemplate = effectTemplate;
    }
}

/// <summary>Which line effect the Blast style shows for each colour.</summary>
public sealed class GridElementBreakingFXBrickStyleSettings
{
    public List<BrickStyleFXEntry> fxs = new();

    /// <summary>The template of the first entry with that colour, or null when the colour has none.</summary>
    public string? GetTemplate(GridElementType type)
    {
        foreach (var entry in fxs)
        {
            if (entry.type == type) return entry.effectTemplate;
        }

        return null;
    }
}
