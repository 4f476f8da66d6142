using System.Numerics;

namespace Kadro.Engine;

/// <summary>A touch as a UI element sees it: its finger, screen position and whether it is over the element.</summary>
public readonly record struct UIPointerEvent(int FingerId, Vector2 Position, bool IsOver, bool Canceled = false);

/// <summary>
/// A component that takes touches routed by the <see cref="UISystem"/>. A touch that begins over
/// the handler's node (or a node below it whose nearest handler it is) presses it; moves report
/// whether the touch is still over it; the end releases it, and is a click when it ends over it.
/// </summary>
public interface IUIPointerHandler
{
    /// <summary>False makes the handler swallow touches without reacting (a disabled button).</summary>
    bool AcceptsPointer => true;

    void OnPointerDown(in UIPointerEvent e) { }

    void OnPointerMove(in UIPointerEvent e) { }

    /// <summary>The touch ended or was cancelled (<see cref="UIPointerEvent.Canceled"/>).</summary>
    void OnPointerUp(in UIPointerEvent e) { }

    void OnPointerClick(in UIPointerEvent e) { }
}
