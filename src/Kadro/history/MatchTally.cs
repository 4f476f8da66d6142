namespace Kadro;

/// <summary>What the match being played has done so far, counted for its row in the history.</summary>
public sealed class MatchTally
{
    private double _playStart;
    private double _carriedPlay;

    public DateTime StartedUtc { get; private set; }
    public int BestBefore { get; private set; }
    public int Placements { get; set; }
    public int Lines { get; private set; }
    public int BestCombo { get; private set; }
    public int SpinsUsed { get; set; }
    public int SwitchesUsed { get; set; }
    public int BombsUsed { get; set; }
    public int Stars { get; private set; }
    public int Continues { get; set; }

    /// <summary>
    /// A match begins (or resumes in a new run, with <paramref name="carriedPlay"/> seconds already played):
    /// every count starts at zero.
    /// </summary>
    public void Begin(DateTime nowUtc, double clockTime, int bestBefore, double carriedPlay = 0)
    {
        StartedUtc = nowUtc;
        _playStart = clockTime;
        _carriedPlay = carriedPlay;
        BestBefore = bestBefore;
        Placements = Lines = BestCombo = SpinsUsed = SwitchesUsed = BombsUsed = Stars = Continues = 0;
    }

    public void Broke(int lines, int combo)
    {
        Lines += lines;
        BestCombo = Math.Max(BestCombo, combo);
    }

    public void Collected(int stars) => Stars += stars;

    /// <summary>The match's row, ended now.</summary>
    public MatchRecord Finish(DateTime nowUtc, double clockTime, int score, MatchEnding ending, long seed, MatchMode mode) => new()
    {
        StartedUtc = StartedUtc,
        EndedUtc = nowUtc,
        PlaySeconds = Math.Max(0, _carriedPlay + clockTime - _playStart),
        Score = score,
        BestBefore = BestBefore,
        Lines = Lines,
        BestCombo = BestCombo,
        Placements = Placements,
        SpinsUsed = SpinsUsed,
        SwitchesUsed = SwitchesUsed,
        BombsUsed = BombsUsed,
        Stars = Stars,
        Continues = Continues,
        Ending = ending,
        Build = KadroInfo.Build,
        Seed = seed,
        Mode = mode,
    };
}
