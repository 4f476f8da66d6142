namespace Kadro;

/// <summary>
/// Base of the popups that later issues build (ad break, rewarded booster).
/// NOT-AVAILABLE STAND-IN: it has no layout, stays hidden, and a show request is logged and ignored,
/// so everything that asks whether a popup is open gets a plain "no".
/// </summary>
public abstract class UnavailablePopup : BasePopup
{
    public override void Configure() => pStatus = StatusEnums.Hided;

    public override void Show(Action? onCompleted) => Logger.d(GetType().Name, "is not available yet");

    public override void Hide(Action? onCompleted) => onCompleted?.Invoke();
}
