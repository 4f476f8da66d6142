using Kadro.Engine;

namespace Kadro;

/// <summary>Every clip the sound manager plays, built once by <see cref="GameSounds"/>.</summary>
public sealed class GameSoundBank
{
    public required AudioClip Background { get; init; }
    public required AudioClip Click { get; init; }
    public required AudioClip ChooseBlock { get; init; }
    public required AudioClip DisplayingBlock { get; init; }
    public required AudioClip PlacedBlock { get; init; }
    public required AudioClip PlacedFailed { get; init; }
    public required AudioClip BreakBlockStyle1 { get; init; }
    public required AudioClip BreakBlockStyle2 { get; init; }

    /// <summary>Line-break sounds of the Blast style, rising with the combo.</summary>
    public required AudioClip[] BreakBlockStyle3 { get; init; }

    public required AudioClip Highscore { get; init; }
    public required AudioClip Lose { get; init; }
    public required AudioClip BrokenBlockCollision { get; init; }
    public required AudioClip Spin { get; init; }
    public required AudioClip Firework { get; init; }

    /// <summary>One second of countdown (tick, tock) that loops without a seam.</summary>
    public required AudioClip TickTimer { get; init; }

    /// <summary>One per star slot of the progress bar, rising.</summary>
    public required AudioClip[] AddStar { get; init; }

    public required AudioClip GotSpin { get; init; }
    public required AudioClip Bomb { get; init; }
    public required AudioClip BoxOpening { get; init; }
    public required AudioClip BoosterIconFlying { get; init; }
    public required AudioClip StartGame { get; init; }
    public required AudioClip Good { get; init; }
    public required AudioClip Great { get; init; }
    public required AudioClip Perfect { get; init; }
    public required AudioClip Amazing { get; init; }

    /// <summary>How many clips <see cref="All"/> gives.</summary>
    public static int ClipCount => 23 + GameSounds.BLAST_CLIP_COUNT + GameSounds.STAR_CLIP_COUNT;

    /// <summary>The bank from its clips in the order of <see cref="All"/> (how the cache stores them).</summary>
    public static GameSoundBank FromClips(IReadOnlyList<AudioClip> clips)
    {
        if (clips.Count != ClipCount) throw new ArgumentException($"A bank has {ClipCount} clips, not {clips.Count}.", nameof(clips));
        int i = 0;
        AudioClip Next() => clips[i++];
        AudioClip[] Take(int n)
        {
            var a = new AudioClip[n];
            for (int k = 0; k < n; k++) a[k] = Next();
            return a;
        }

        // Initialisers run in order, which is the order of All().
        return new GameSoundBank
        {
            Background = Next(),
            Click = Next(),
            ChooseBlock = Next(),
            DisplayingBlock = Next(),
            PlacedBlock = Next(),
            PlacedFailed = Next(),
            BreakBlockStyle1 = Next(),
            BreakBlockStyle2 = Next(),
            BreakBlockStyle3 = Take(GameSounds.BLAST_CLIP_COUNT),
            Highscore = Next(),
            Lose = Next(),
            BrokenBlockCollision = Next(),
            Spin = Next(),
            Firework = Next(),
            TickTimer = Next(),
            AddStar = Take(GameSounds.STAR_CLIP_COUNT),
            GotSpin = Next(),
            Bomb = Next(),
            BoxOpening = Next(),
            BoosterIconFlying = Next(),
            StartGame = Next(),
            Good = Next(),
            Great = Next(),
            Perfect = Next(),
            Amazing = Next(),
        };
    }

    /// <summary>Every clip once, for checks and for writing them out.</summary>
    public IEnumerable<AudioClip> All()
    {
        yield return Background;
        yield return Click;
        yield return ChooseBlock;
        yield return DisplayingBlock;
        yield return PlacedBlock;
        yield return PlacedFailed;
        yield return BreakBlockStyle1;
        yield return BreakBlockStyle2;
        foreach (var c in BreakBlockStyle3) yield return c;
        yield return Highscore;
        yield return Lose;
        yield return BrokenBlockCollision;
        yield return Spin;
        yield return Firework;
        yield return TickTimer;
        foreach (var c in AddStar) yield return c;
        yield return GotSpin;
        yield return Bomb;
        yield return BoxOpening;
        yield return BoosterIconFlying;
        yield return StartGame;
        yield return Good;
        yield return Great;
        yield return Perfect;
        yield return Amazing;
    }
}
