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

/// <summary>Seam between the frame loop and a real or scripted pointer.</summary>
public interface IInputSource
{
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

/// <summary>
/// Turns pointer samples into touches: the pointer is finger 0, present while the button is down
/// and in the frame it goes up (Ended) or is lost (Canceled).
/// </summary>
public sealed class InputSystem
{
    private readonly GameContext _context;
    private readonly Touch[] _touches = new Touch[1];
    private bool _wasDown;
    private Vector2 _lastPosition;
    private int _touchCount;

    internal InputSystem(GameContext context, IInputSource source)
    {
        _context = context;
        Source = source;
    }

    public IInputSource Source { get; set; }

    public int TouchCount => _touchCount;

    /// <summary>Pointer position of the last sample (also when no button is down).</summary>
    public Vector2 PointerPosition => _lastPosition;

    public Touch GetTouch(int index)
    {
        if (index < 0 || index >= _touchCount) throw new ArgumentOutOfRangeException(nameof(index));
        return _touches[index];
    }

    /// <summary>When false, the app is not reading touches (no focus); any touch is cancelled.</summary>
    public bool Enabled { get; set; } = true;

    internal void Poll()
    {
        var s = Source.Read();
        _touchCount = 0;
        var delta = s.Position - _lastPosition;
        if (_wasDown && (s.Lost || !Enabled))
        {
            _touches[0] = new Touch(0, TouchPhase.Canceled, s.Position, delta);
            _touchCount = 1;
            _wasDown = false;
        }
        else if (s.Down && Enabled)
        {
            var phase = !_wasDown ? TouchPhase.Began : delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            _touches[0] = new Touch(0, phase, s.Position, _wasDown ? delta : Vector2.Zero);
            _touchCount = 1;
            _wasDown = true;
        }
        else if (_wasDown)
        {
            _touches[0] = new Touch(0, TouchPhase.Ended, s.Position, delta);
            _touchCount = 1;
            _wasDown = false;
        }

        _lastPosition = s.Position;
    }

    /// <summary>Whether the given finger is over a UI element that takes touches.</summary>
    public bool IsPointerOverUI(int fingerId = 0)
    {
        var pos = fingerId == 0 && _touchCount > 0 ? _touches[0].Position : _lastPosition;
        return _context.UI.IsOverInteractiveElement(pos);
    }
}
