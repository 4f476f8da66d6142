namespace Kadro;

/// <summary>How a match in the history ended.</summary>
public enum MatchEnding
{
    /// <summary>No piece fitted and no continue was taken: the game-over screen.</summary>
    Lost,

    /// <summary>Abandoned for a new match from the pause popup.</summary>
    Replayed,
}

/// <summary>Which kind of match it was.</summary>
public enum MatchMode
{
    Normal,
    Daily,
}

/// <summary>One finished match, as the history keeps it. Times are UTC.</summary>
public sealed record MatchRecord
{
    /// <summary>The row's id once stored; 0 before.</summary>
    public long Id { get; init; }
    public DateTime StartedUtc { get; init; }
    public DateTime EndedUtc { get; init; }

    /// <summary>Seconds of play (paused and unfocused time left out).</summary>
    public double PlaySeconds { get; init; }
    public int Score { get; init; }

    /// <summary>The best score before this match began.</summary>
    public int BestBefore { get; init; }
    public int Lines { get; init; }
    public int BestCombo { get; init; }
    public int Placements { get; init; }
    public int SpinsUsed { get; init; }
    public int SwitchesUsed { get; init; }
    public int BombsUsed { get; init; }
    public int Stars { get; init; }

    /// <summary>Times the match was continued by watching a video after no piece fitted.</summary>
    public int Continues { get; init; }
    public MatchEnding Ending { get; init; }
    public string Build { get; init; } = "";
    public long Seed { get; init; }
    public MatchMode Mode { get; init; }
}
