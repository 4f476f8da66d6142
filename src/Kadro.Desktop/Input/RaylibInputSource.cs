using Kadro.Engine;
using Raylib_cs;

namespace Kadro.Desktop;

/// <summary>
/// The mouse as finger 0. Button events reach the game in the order they happened, one per game step
/// (<see cref="PointerEventQueue"/>), so a click shorter than a frame is never lost. They are heard as
/// they happen where <see cref="GlfwEventHook"/> can be installed; elsewhere the button is sampled once
/// per frame and only its changes are queued. A button held while the window loses focus ends as a
/// cancelled touch.
/// </summary>
internal sealed class RaylibInputSource : IInputSource
{
    private readonly PointerEventQueue _queue = new();
    private bool _hooked;
    private bool _down;
    private bool _wasDown;
    private bool _lost;
    private System.Numerics.Vector2 _position;

    public PointerKind Kind => PointerKind.Mouse;

    /// <summary>Starts hearing events as they happen, when this system allows it; says why not otherwise.</summary>
    public string? Hook()
    {
        _hooked = GlfwEventHook.TryInstall(_queue, out var whyNot);
        return _hooked ? null : whyNot;
    }

    /// <summary>Reads raylib's input state; call once per rendered frame, before the game steps.</summary>
    public void Sample(bool windowFocused)
    {
        _position = Raylib.GetMousePosition();
        if (!_hooked)
        {
            if (Raylib.IsMouseButtonPressed(MouseButton.Left)) _queue.Press(_position);
            if (Raylib.IsMouseButtonReleased(MouseButton.Left)) _queue.Release(_position);
        }

        _down = Raylib.IsMouseButtonDown(MouseButton.Left) && windowFocused;
        if (!windowFocused)
        {
            // Clicks that came while the window was away are not the game's. Heard as they happen, those
            // are left out at once (a click just before focus went keeps its place); sampled, all go.
            if (!_hooked) _queue.Clear();
            if (_wasDown) _lost = true;
        }
    }

    public PointerState Read()
    {
        if (_lost)
        {
            _lost = false;
            _wasDown = false;
            return new PointerState(false, _position, Lost: true);
        }

        var next = _queue.Next(new PointerState(_down, _position));
        _wasDown = next.Down;
        return next;
    }
}
