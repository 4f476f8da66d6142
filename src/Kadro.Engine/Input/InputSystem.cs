using System.Numerics;

namespace Kadro.Engine;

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

    /// <summary>Whether the pointer is a finger or a mouse (pieces sit differently above each).</summary>
    public PointerKind PointerKind => Source.Kind;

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
