using Kadro.Engine;

namespace Kadro;

/// <summary>
/// A screen that takes the front while it is up: the popups, the quit panel, the game-over screen, the
/// high-score celebration and the outside services' screens (ads, the consent form, the store's dialog).
/// The keyboard asks the one in front for its back, its default button and the buttons a focus moves over.
/// </summary>
public interface IModalScreen
{
    /// <summary>Where it is drawn among the others (its layer's sort order): the one drawn over the rest is in front.</summary>
    int FrontOrder { get; }

    /// <summary>
    /// Whether it covers the whole game, as an outside service's screen does: the game's own keys (pause,
    /// sound, quit) wait until it is gone.
    /// </summary>
    bool CoversGame { get; }

    /// <summary>The back button: closes the screen or steps back from it; false when it has no back now.</summary>
    bool Back();

    /// <summary>Presses the screen's default button; false when it has none now.</summary>
    bool DefaultAction();

    /// <summary>Adds the buttons a focus moves over, in focus order; those switched off or not interactable are skipped by the caller.</summary>
    void CollectButtons(List<UIButton> buttons);
}

/// <summary>
/// A component that is a modal screen: it goes on its context's <see cref="ModalStack"/> when it comes
/// up and off when it goes (or is destroyed). Unless a screen says otherwise it is drawn at the order of
/// the screen layer on its node, has no back and no default button, and the focus moves over the buttons
/// under its node in the order they were built.
/// </summary>
public abstract class ModalScreen : BaseBehaviour, IModalScreen
{
    public virtual int FrontOrder => Node.GetComponent<UILayer>()?.SortOrder ?? 0;

    public virtual bool CoversGame => false;

    public virtual bool Back() => false;

    public virtual bool DefaultAction() => false;

    public virtual void CollectButtons(List<UIButton> buttons) => Node.GetComponentsInChildren(buttons);

    /// <summary>Puts the screen on its stack (it is up) or takes it off.</summary>
    protected void SetUp(bool up)
    {
        var stack = ModalStack.Of(Context);
        if (up) stack.Push(this);
        else stack.Remove(this);
    }

    private protected override void OnBeforeRelease() => ModalStack.Of(Context).Remove(this);
}
