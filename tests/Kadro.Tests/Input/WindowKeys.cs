using Kadro.Desktop;
using Kadro.Engine;
using Raylib_cs;

namespace Kadro.Tests.Input;

/// <summary>Keys pressed as the window's keyboard hands them over (raylib key codes and held modifiers).</summary>
internal sealed class WindowKeys
{
    public WindowKeys(GameHarness h)
    {
        H = h;
        Source = new RaylibKeyboardSource(h.Keys);
    }

    public GameHarness H { get; }
    public RaylibKeyboardSource Source { get; }

    /// <summary>Presses a key and lets the popups finish what it started.</summary>
    public void Press(KeyboardKey key, KeyModifiers modifiers = KeyModifiers.None, float settle = 1.2f)
    {
        Source.Accept(key, modifiers);
        H.Step();
        H.StepSeconds(settle);
    }
}
