namespace Kadro;

/// <summary>STAND-IN until the ad-break popup lands.</summary>
public sealed class GUIAdBreakScreen : UnavailablePopup
{
}
