namespace Kadro;

/// <summary>STAND-IN until the rewarded booster offer lands.</summary>
public sealed class GUIRewardedVideoPopup : UnavailablePopup
{
}
