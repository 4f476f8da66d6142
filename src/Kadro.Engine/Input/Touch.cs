using System.Numerics;

namespace Kadro.Engine;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>One finger in one frame. Positions are screen pixels, origin top-left, y down.</summary>
public readonly record struct Touch(int FingerId, TouchPhase Phase, Vector2 Position, Vector2 DeltaPosition);

/// <summary>The pointer as the platform reports it, sampled once per frame.</summary>
public readonly record struct PointerState(bool Down, Vector2 Position, bool Lost = false);

/// <summary>What the pointer is: a finger covers what it touches, a mouse pointer only its tip.</summary>
public enum PointerKind
{
    Touch,
    Mouse,
}

/// <summary>Seam between the frame loop and a real or scripted pointer.</summary>
public interface IInputSource
{
    /// <summary>What drives this pointer; scripted pointers (tests, the bot) act as a finger.</summary>
    PointerKind Kind => PointerKind.Touch;

    /// <summary>
    /// Samples the pointer. <see cref="PointerState.Lost"/> means the touch was taken away
    /// (button released outside the window, focus lost) and must end as cancelled.
    /// </summary>
    PointerState Read();
}

/// <summary>Pointer driven by code: tests and the bot set the state before each frame.</summary>
public sealed class ScriptedInputSource : IInputSource
{
    private PointerState _state;
    private bool _loseOnce;

    /// <summary>A finger unless told otherwise (a test standing in for the mouse).</summary>
    public PointerKind Kind { get; set; } = PointerKind.Touch;

    public void Press(Vector2 screen) => _state = new PointerState(true, screen);
    public void MoveTo(Vector2 screen) => _state = _state with { Position = screen };
    public void Release() => _state = _state with { Down = false };

    /// <summary>Takes the touch away (next frame reports it cancelled).</summary>
    public void Lose()
    {
        _loseOnce = true;
        _state = _state with { Down = false };
    }

    public PointerState Read()
    {
        if (_loseOnce)
        {
            _loseOnce = false;
            return _state with { Lost = true };
        }

        return _state;
    }
}
