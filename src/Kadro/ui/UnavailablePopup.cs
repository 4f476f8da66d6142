namespace Kadro;

/// <summary>
/// Base of the popups that later issues build (continue, pause, rating, ad break, rewarded booster).
/// NOT-AVAILABLE STAND-IN: it has no layout, stays hidden, and a show request is logged and ignored,
/// so everything that asks whether a popup is open gets a plain "no".
/// </summary>
public abstract class UnavailablePopup : BasePopup
{
    public override void Configure() => pStatus = StatusEnums.Hided;

    public override void Show(Action? onCompleted) => Logger.d(GetType().Name, "is not available yet");

    public override void Hide(Action? onCompleted) => onCompleted?.Invoke();
}

/// <summary>STAND-IN until the continue offer lands: the offer is never made; asked anyway, it answers "not rewarded" at once.</summary>
public sealed class GUIContinue : UnavailablePopup
{
    public void Show(int score, Action<bool> onCompleted) => onCompleted(false);
}

/// <summary>STAND-IN until the pause popup lands.</summary>
public sealed class GUIPausePopup : UnavailablePopup
{
}

/// <summary>STAND-IN until the rating popup lands.</summary>
public sealed class GUIRating : UnavailablePopup
{
    public const int Normal = 0;
    public const int FromGameOver = 1;
    public const int FromPause = 2;

    public void Show(int type) => Show(null);
}

/// <summary>STAND-IN until the ad-break popup lands.</summary>
public sealed class GUIAdBreakScreen : UnavailablePopup
{
}

/// <summary>STAND-IN until the rewarded booster offer lands.</summary>
public sealed class GUIRewardedVideoPopup : UnavailablePopup
{
}
