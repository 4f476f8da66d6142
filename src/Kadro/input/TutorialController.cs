namespace Kadro;

/// <summary>
/// The tutorial player as the game manager reaches it. STAND-IN until the tutorial issue lands:
/// it has no steps, so start-up goes straight to the saved or a fresh match.
/// </summary>
public sealed class TutorialController : BaseBehaviour
{
    public int pTutorialQueueCount => 0;

    public void Configure() { }
    public void HideHand() { }
    public void Hide() { }
}
