namespace Kadro;

/// <summary>STAND-IN until the continue offer lands: the offer is never made; asked anyway, it answers "not rewarded" at once.</summary>
public sealed class GUIContinue : UnavailablePopup
{
    public void Show(int score, Action<bool> onCompleted) => onCompleted(false);
}
