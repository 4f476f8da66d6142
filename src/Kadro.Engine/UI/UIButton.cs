namespace Kadro.Engine;

/// <summary>
/// A tappable element: a touch that begins over it and ends over it raises <see cref="OnClick"/>.
/// A cancelled touch or one released elsewhere is no click. While pressed and under the finger
/// it is drawn at <see cref="PressedScale"/>. Its node's rect is its hit area.
/// </summary>
public sealed class UIButton : Component, IUIPointerHandler
{
    public const float PressedScale = 0.95f;

    public event Action? OnClick;

    /// <summary>When false the button still blocks touches but ignores them.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Held down by a touch that is over it now.</summary>
    public bool IsPressed { get; private set; }

    /// <summary>Scale applied to the drawn rect for the press feedback.</summary>
    internal float FeedbackScale => IsPressed ? PressedScale : 1f;

    bool IUIPointerHandler.AcceptsPointer => Interactable;

    void IUIPointerHandler.OnPointerDown(in UIPointerEvent e) => IsPressed = true;

    void IUIPointerHandler.OnPointerMove(in UIPointerEvent e) => IsPressed = e.IsOver;

    void IUIPointerHandler.OnPointerUp(in UIPointerEvent e) => IsPressed = false;

    void IUIPointerHandler.OnPointerClick(in UIPointerEvent e) => Click();

    /// <summary>Raises <see cref="OnClick"/> as a tap would (when interactable).</summary>
    public void Click()
    {
        if (Interactable) OnClick?.Invoke();
    }

    protected internal override void OnDestroyed()
    {
        OnClick = null;
        IsPressed = false;
    }
}
