namespace Kadro;

/// <summary>STAND-IN until the pause popup lands.</summary>
public sealed class GUIPausePopup : UnavailablePopup
{
}
