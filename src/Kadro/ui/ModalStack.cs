using Kadro.Engine;
using Kadro.Services;

namespace Kadro;

/// <summary>
/// The modal screens that are up, one stack per game context: a screen pushes itself when it shows and
/// removes itself when it hides. The top is in front: the keyboard answers it and the ad break waits
/// while any screen is up. The stack keeps the screens in the order they are drawn, so a screen that
/// opens under another (a popup under the quit panel) goes in below it; of two drawn at one order, the
/// later is on top.
/// </summary>
public sealed class ModalStack
{
    private readonly List<IModalScreen> _screens = new();

    /// <summary>The stack of the given context, made on first use.</summary>
    public static ModalStack Of(GameContext context) => context.Services.GetOrAdd(static () => new ModalStack());

    /// <summary>The screen in front, or null when none is up.</summary>
    public IModalScreen? Top => _screens.Count == 0 ? null : _screens[^1];

    /// <summary>Whether any modal screen is up.</summary>
    public bool AnyOpen => _screens.Count > 0;

    public bool Contains(IModalScreen screen) => _screens.Contains(screen);

    /// <summary>Puts the screen on the stack at its drawing order; a screen already on it stays where it is.</summary>
    public void Push(IModalScreen screen)
    {
        if (_screens.Contains(screen)) return;
        int at = _screens.Count;
        while (at > 0 && _screens[at - 1].FrontOrder > screen.FrontOrder) at--;
        _screens.Insert(at, screen);
    }

    public void Remove(IModalScreen screen) => _screens.Remove(screen);
}
