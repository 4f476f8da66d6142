using Kadro.Engine;

namespace Kadro;

/// <summary>The colour catalogue: the gray entry first, then the playable colours in type order.</summary>
public sealed class GridElementTypeConfigures
{
    public List<GridElementTypeData> m_Configures = new();

    /// <summary>Gray plus every playable colour with the game's block pictures.</summary>
    public static GridElementTypeConfigures CreateDefault() => Create(type => new GridElementTypeData
    {
        type = type,
        icon = BlockArt.Icon(type),
        iconWithStar = BlockArt.IconWithStar(type),
        iconHighlight = BlockArt.IconHighlight(type),
        iconWithStarHighlight = BlockArt.IconWithStarHighlight(type),
    });

    /// <summary>Gray plus every playable colour, with pictures from the given source.</summary>
    public static GridElementTypeConfigures Create(Func<GridElementType, GridElementTypeData> pictures)
    {
        var configures = new GridElementTypeConfigures();
        foreach (var type in Enum.GetValues<GridElementType>()) configures.m_Configures.Add(pictures(type));
        return configures;
    }

    /// <summary>The first entry of that colour; the second entry (the first playable colour) when none matches.</summary>
    public GridElementTypeData GetDataByType(GridElementType type)
    {
        foreach (var d in m_Configures)
        {
            if (d.type == type) return d;
        }

        if (m_Configures.Count == 0) throw new InvalidOperationException("The colour catalogue is empty.");
        return m_Configures[Math.Min(1, m_Configures.Count - 1)];
    }

    /// <summary>A colour drawn uniformly from Blue to Purple (Orange is never drawn).</summary>
    public GridElementTypeData GetRandomData(GameRandom random) => GetDataByType((GridElementType)random.Range(1, 8));

    /// <summary>The number of playable colours (entries minus the gray one).</summary>
    public int GetBlockTypeCount() => m_Configures.Count - 1;
}
