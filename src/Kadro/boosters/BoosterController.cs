using System.Numerics;

namespace Kadro;

/// <summary>
/// The booster stocks as the game manager reaches them. STAND-IN until the booster issue lands:
/// no booster mode is armed, stars collected from broken cells are only counted.
/// </summary>
public sealed class BoosterController : BaseBehaviour
{
    public bool enabledBomb => false;
    public bool enabledRotate => false;

    public void Init() { }
    public void DisableAllRotate() { }
    public void EnableAllRotate() { }

    /// <summary>Stars handed over by the placement turn so far; they fly to the star bar once it lands.</summary>
    public int pCollectedStarCount { get; private set; }

    public void CollectStars(List<Vector3> starWorldPositions) => pCollectedStarCount += starWorldPositions.Count;

    public void OnChestPressed() { }

    /// <summary>Boosters earned by watching videos, by type; the stocks that keep them come with the booster issue.</summary>
    public IReadOnlyDictionary<BoosterType, int> pRewardedByVideo => _rewardedByVideo;

    private readonly Dictionary<BoosterType, int> _rewardedByVideo = new();

    public void RewardRotateByWatchingVideo() => Reward(BoosterType.ROTATE);
    public void RewardSwitchByWatchingVideo() => Reward(BoosterType.SWITCH);
    public void RewardBombByWatchingVideo() => Reward(BoosterType.BOMB);

    private void Reward(BoosterType type) => _rewardedByVideo[type] = _rewardedByVideo.GetValueOrDefault(type) + 1;
}

/// <summary>STAND-IN until the bomb booster lands: the 5 by 5 target frame.</summary>
public sealed class BombHighlightTargetHandler : BaseBehaviour
{
    public void Init() { }
}
