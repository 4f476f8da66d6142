namespace Kadro;

/// <summary>The ad manager's rewarded videos as the continue offer reaches them.</summary>
public sealed class AdManagerRewardedVideos : IRewardedVideos
{
    private readonly AdManager _ads;

    public AdManagerRewardedVideos(AdManager ads) => _ads = ads;

    public bool IsRewardedVideoLoaded() => _ads.IsRewardedVideoLoaded();

    public void ShowRewardedVideo() => _ads.ShowRewardedVideo();

    public event Action<bool>? onWatchVideoReward
    {
        add => _ads.onWatchVideoReward += value;
        remove => _ads.onWatchVideoReward -= value;
    }
}
