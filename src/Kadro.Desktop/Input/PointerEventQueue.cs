using System.Numerics;
using Kadro.Engine;

namespace Kadro.Desktop;

/// <summary>
/// The mouse's button events between two game steps, in the order they happened. The game reads one
/// pointer state per step, so a press and release (or a press, a drag and a release) that all fall
/// between two frames come out over the next steps one by one instead of cancelling each other out.
/// Moves are kept only while they have to be ordered after a waiting event, and a run of moves keeps
/// only its last position: that is all the game would have seen of it.
/// </summary>
internal sealed class PointerEventQueue
{
    /// <summary>Beyond this many events the oldest are dropped (a stalled game must not grow without end).</summary>
    public const int Capacity = 64;

    private readonly List<PointerState> _events = new();
    private bool _lastIsMove;

    public int Count => _events.Count;

    public void Press(Vector2 position) => Add(new PointerState(true, position), move: false);

    public void Release(Vector2 position) => Add(new PointerState(false, position), move: false);

    public void Move(Vector2 position, bool buttonDown)
    {
        // With nothing waiting, the live state already says where the pointer is.
        if (_events.Count == 0) return;
        if (_lastIsMove) _events.RemoveAt(_events.Count - 1);
        Add(new PointerState(buttonDown, position), move: true);
    }

    public void Clear()
    {
        _events.Clear();
        _lastIsMove = false;
    }

    /// <summary>The oldest event not yet given to the game, or the live state when none is waiting.</summary>
    public PointerState Next(PointerState live)
    {
        if (_events.Count == 0) return live;
        var next = _events[0];
        _events.RemoveAt(0);
        if (_events.Count == 0) _lastIsMove = false;
        return next;
    }

    private void Add(PointerState state, bool move)
    {
        if (_events.Count >= Capacity) _events.RemoveAt(0);
        _events.Add(state);
        _lastIsMove = move;
    }
}
