namespace Kadro;

/// <summary>
/// The tutorial player as the game manager reaches it. STAND-IN until the tutorial issue lands:
/// its step queue is empty, so the first start completes the tutorial at once (as the game does
/// when no step file can be loaded) and play goes straight to a match.
/// </summary>
public sealed class TutorialController : BaseBehaviour
{
    public int pTutorialQueueCount => 0;

    /// <summary>The next queued step, or none: the stand-in has no steps.</summary>
    public object? GetTutorial() => null;

    public void Configure() { }
    public void HideHand() { }
    public void Hide() { }
}
