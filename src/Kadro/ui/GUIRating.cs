namespace Kadro;

/// <summary>STAND-IN until the rating popup lands.</summary>
public sealed class GUIRating : UnavailablePopup
{
    public const int Normal = 0;
    public const int FromGameOver = 1;
    public const int FromPause = 2;

    public void Show(int type) => Show(null);
}
