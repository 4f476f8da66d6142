using Kadro.Engine;
using Raylib_cs;

namespace Kadro.Desktop;

/// <summary>
/// The mouse as finger 0. Sampled once per rendered frame; a press that began and ended between two
/// game steps still reaches the game as a down sample, and a button held while the window loses
/// focus ends as a cancelled touch.
/// </summary>
internal sealed class RaylibInputSource : IInputSource
{
    private bool _pressLatched;
    private bool _down;
    private bool _wasDown;
    private bool _lost;
    private System.Numerics.Vector2 _position;

    /// <summary>Reads raylib's input state; call once per rendered frame, before the game steps.</summary>
    public void Sample(bool windowFocused)
    {
        _position = Raylib.GetMousePosition();
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) _pressLatched = true;
        _down = Raylib.IsMouseButtonDown(MouseButton.Left) && windowFocused;
        if (!windowFocused && _wasDown) _lost = true;
    }

    public PointerState Read()
    {
        if (_lost)
        {
            _lost = false;
            _pressLatched = false;
            _wasDown = false;
            return new PointerState(false, _position, Lost: true);
        }

        bool down = _down || _pressLatched;
        _pressLatched = false;
        _wasDown = down;
        return new PointerState(down, _position);
    }
}
