using System.Reflection;
using Kadro.Engine;

namespace Kadro;

/// <summary>
/// Every scene object the game manager sequences, built once by the scene builder and never
/// replaced. <see cref="Checked"/> turns a reference left out into an error while the scene is
/// being built, so a missing piece of the scene never surfaces as a null in the middle of play.
/// Members typed nullable (the debug labels) are optional.
/// </summary>
public sealed record GameSceneReferences
{
    public required Board Board { get; init; }
    public required BlockSpawner Spawner { get; init; }
    public required PlayerInput Input { get; init; }
    public required GUILoading Loading { get; init; }
    public required TutorialController Tutorial { get; init; }
    public required ScoreController Score { get; init; }
    public required GUIMenu Menu { get; init; }
    public required GUIGameOver GameOver { get; init; }
    public required GUIContinue Continue { get; init; }
    public required GUIRating Rating { get; init; }
    public required GUIWaitingScreen WaitingScreen { get; init; }
    public required GUIAdBreakScreen AdBreakScreen { get; init; }
    public required GUIPausePopup PausePopup { get; init; }
    public required GUIRewardedVideoPopup RewardedBoosterPopup { get; init; }

    /// <summary>The celebration shown before the game-over screen when the match set a new best.</summary>
    public required GUIHighscore Highscore { get; init; }

    /// <summary>The player's record, opened by the pause popup's Scores button and the game-over leaderboard action.</summary>
    public StatisticsScreen? Statistics { get; init; }
    public required Camera2D Camera { get; init; }
    public required GUITransition Transition { get; init; }
    public required Node StarProgressNode { get; init; }
    public required Node ChestNode { get; init; }
    public required Node BoardNode { get; init; }
    public required Node BonusGroupNode { get; init; }
    public required Node BlockGroupNode { get; init; }
    public required Node ScoreGroupNode { get; init; }

    /// <summary>The header node moved by the booster layout.</summary>
    public required Node MenuNode { get; init; }

    public required BoosterController BoosterController { get; init; }
    public required BombHighlightTargetHandler BombHighlightTargetHandler { get; init; }
    public required GridElementTypeConfigures GridElementTypeConfigures { get; init; }
    public required GridElementBreakingFXBrickStyleSettings BreakingEffectBrickStyleConfigs { get; init; }

    /// <summary>Pool template of the explosion effect used by pieces and cells.</summary>
    public string BreakingEffectTemplate { get; init; } = EffectTemplates.BreakBlock;

    // Debug overlay: written only where the scene gives labels.
    public TextLabel? SpawnedCountText { get; init; }
    public TextLabel? BlockFitDataText { get; init; }
    public TextLabel?[] GroupIdTextInBottomBlocks { get; init; } = new TextLabel?[BlockSpawner.SLOT_COUNT];

    private static readonly PropertyInfo[] s_required = typeof(GameSceneReferences)
        .GetProperties(BindingFlags.Instance | BindingFlags.Public)
        .Where(p => new NullabilityInfoContext().Create(p).ReadState == NullabilityState.NotNull)
        .ToArray();

    /// <summary>This record, once every non-optional reference is known to be set; else an error naming the missing ones.</summary>
    public GameSceneReferences Checked()
    {
        var missing = s_required.Where(p => p.GetValue(this) == null).Select(p => p.Name).ToList();
        if (missing.Count > 0)
        {
            throw new InvalidOperationException("The game scene is missing " + string.Join(", ", missing));
        }

        return this;
    }
}
