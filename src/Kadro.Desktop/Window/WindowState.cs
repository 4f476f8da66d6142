namespace Kadro.Desktop;

/// <summary>
/// Turns the window's focus and minimised flags into the app's focus and pause changes: a minimised
/// window is paused and has no focus, and only changes are reported (the state at start is the baseline).
/// </summary>
internal sealed class WindowState
{
    private bool _focused = true;
    private bool _paused;

    public readonly record struct Change(bool? Focused, bool? Paused);

    public void Reset(bool windowFocused, bool minimized)
    {
        _paused = minimized;
        _focused = windowFocused && !minimized;
    }

    public Change Update(bool windowFocused, bool minimized)
    {
        bool focused = windowFocused && !minimized;
        bool? focusChange = focused != _focused ? focused : null;
        bool? pauseChange = minimized != _paused ? minimized : null;
        _focused = focused;
        _paused = minimized;
        return new Change(focusChange, pauseChange);
    }
}
