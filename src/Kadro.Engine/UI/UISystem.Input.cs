using System.Numerics;

namespace Kadro.Engine;

public sealed partial class UISystem
{
    private IUIPointerHandler? _pressed;
    private int _pressedFinger;

    /// <summary>The element the current touch pressed, if any.</summary>
    public IUIPointerHandler? PressedHandler => _pressed;

    /// <summary>
    /// Routes this frame's touch (called by the frame loop right after the input poll): a touch
    /// that begins over an element presses the nearest pointer handler at or above it; the end
    /// of that touch releases it, and is a click when the touch ends over the same handler.
    /// </summary>
    internal void DispatchInput()
    {
        var input = _context.Input;
        if (_pressed != null && !IsLive(_pressed))
        {
            // Switched off or destroyed under the finger: let go of it so it does not stay pressed.
            var gone = _pressed;
            _pressed = null;
            Invoke(gone, static (h, e) => h.OnPointerUp(e), new UIPointerEvent(_pressedFinger, input.PointerPosition, false, true));
        }

        for (int i = 0; i < input.TouchCount; i++)
        {
            var touch = input.GetTouch(i);
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    Press(touch);
                    break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    if (_pressed != null && touch.FingerId == _pressedFinger)
                    {
                        _pressed.OnPointerMove(new UIPointerEvent(touch.FingerId, touch.Position, HandlerAt(touch.Position) == _pressed));
                    }

                    break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    if (_pressed != null && touch.FingerId == _pressedFinger) Release(touch);
                    break;
            }
        }
    }

    private void Press(Touch touch)
    {
        if (_pressed != null) Release(touch with { Phase = TouchPhase.Canceled });
        var handler = HandlerAt(touch.Position);
        if (handler == null || !CanReact(handler)) return;
        _pressed = handler;
        _pressedFinger = touch.FingerId;
        Invoke(handler, static (h, e) => h.OnPointerDown(e), new UIPointerEvent(touch.FingerId, touch.Position, true));
    }

    private void Release(Touch touch)
    {
        var handler = _pressed!;
        _pressed = null;
        bool canceled = touch.Phase == TouchPhase.Canceled;
        bool over = !canceled && HandlerAt(touch.Position) == handler;
        var e = new UIPointerEvent(touch.FingerId, touch.Position, over, canceled);
        Invoke(handler, static (h, e) => h.OnPointerUp(e), e);
        if (over && CanReact(handler)) Invoke(handler, static (h, e) => h.OnPointerClick(e), e);
    }

    /// <summary>The pointer handler that a touch at this point reaches, or null.</summary>
    public IUIPointerHandler? HandlerAt(Vector2 screen)
    {
        for (var n = Raycast(screen); n != null; n = n.Parent)
        {
            var components = n.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is IUIPointerHandler handler && components[i].Enabled) return handler;
            }

            if (n.GetComponent<UILayer>() != null) break;
        }

        return null;
    }

    /// <summary>Its component is active and enabled, and so is the layer it is on.</summary>
    private static bool IsLive(IUIPointerHandler handler)
    {
        if (handler is not Component c) return true;
        if (!c.IsActiveAndEnabled) return false;
        var layer = UILayer.Of(c.Node);
        return layer == null || layer.IsActiveAndEnabled;
    }

    /// <summary>Live, accepting, and under no group that switched interaction off.</summary>
    private static bool CanReact(IUIPointerHandler handler)
    {
        if (!IsLive(handler) || !handler.AcceptsPointer) return false;
        if (handler is not Component c) return true;
        for (Node? n = c.Node; n != null; n = n.Parent)
        {
            var group = n.GetComponent<OpacityGroup>();
            if (group != null && group.Enabled && !group.Interactable) return false;
            if (n.GetComponent<UILayer>() != null) break;
        }

        return true;
    }

    /// <summary>A failing handler is logged and the frame goes on, as with any other game callback.</summary>
    private void Invoke(IUIPointerHandler handler, Action<IUIPointerHandler, UIPointerEvent> call, in UIPointerEvent e)
    {
        try
        {
            call(handler, e);
        }
        catch (Exception ex)
        {
            _context.Log.Error($"UI pointer handler {handler.GetType().Name} failed: {ex}");
        }
    }
}
