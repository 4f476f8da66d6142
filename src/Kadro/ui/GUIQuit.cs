/*
 * Runs the quit panel as two timed sequences, one for coming in and one for going out, with at
 * most one held in _running. Show and Hide each kill the running sequence, put the parts in a
 * fixed starting pose, then build and store a new one. A killed sequence does not run its
 * completion, so only a sequence that reaches its end clears _running and changes m_State. Back,
 * the default button and Resume all end in Hide; Quit goes straight to the device.
 */
using System.Numerics;
using Kadro.Engine;

namespace Kadro;

/// <summary>
/// The quit confirmation: a panel slides in from the left with its buttons popping in one after another,
/// and slides out the same way back. Its state changes only when an animation ends; it is on the modal stack
/// from the moment it starts coming in until it starts going out. Back and the default button both stay.
/// </summary>
public sealed class GUIQuit : ModalScreen
{
    public enum State
    {
        SHOWING = 0,
        HIDING = 1,
    }

    public const float OFF_SCREEN_X = -1000f;

    public RectNode? m_ContainerNode;
    public UIImage? m_ShadowImage;
    public Node[] m_ButtonNodeArray = Array.Empty<Node>();
    public Ease m_OutBackEase = Ease.OutBack;
    public Ease m_InBackEase = Ease.InBack;
    public UILayer? m_Layer;
    public InputReceiver? m_InputReceiver;
    private State m_State = State.HIDING;
    private Sequence? _running;
    /// <summary>
    /// Only meaningful while _running is set. During the first show m_State is still HIDING, so
    /// pIsOpen reads this flag instead and already answers true.
    /// </summary>
    private bool _animatingIn;

    public State state => m_State;

    /// <summary>Whether the panel is on screen or coming in (what the keyboard's back key closes).</summary>
    public bool pIsOpen => _running != null ? _animatingIn : m_State == State.SHOWING;

    public void Show()
    {
        // Without a container neither Show nor Hide does anything, so the modal stack is left
        // alone too.
        if (m_ContainerNode == null) return;
        _running?.Kill();
        SetLayer(true);
        var panel = m_ContainerNode;
        panel.Node.SetActive(true);
        panel.AnchoredPosition = new Vector2(OFF_SCREEN_X, 0);
        if (m_ShadowImage != null)
        {
            m_ShadowImage.Enabled = true;
            m_ShadowImage.Color = new Color(0, 0, 0, 0);
        }

        foreach (var b in m_ButtonNodeArray) b.LocalScale = Vector3.Zero;

        var tweens = Context.Tweens;
        var s = tweens.Sequence();
        s.Insert(0f, Slide(panel, 0f).SetEase(m_OutBackEase));
        if (m_ShadowImage != null) s.Insert(0f, Shade(m_ShadowImage, 0.7f));
        for (int i = 0; i < m_ButtonNodeArray.Length; i++)
        {
            var b = m_ButtonNodeArray[i];
            // Three steps of 0.1 s per button, the first starting as the 0.5 s slide ends. Button
            // 1 starts at 0.7 s, just as button 0 begins settling to 0.75.
            s.Insert(0.5f + 0.2f * i, b.ScaleTo(new Vector3(0.6f, 1.2f, 0), 0.1f));
            s.Insert(0.6f + 0.2f * i, b.ScaleTo(new Vector3(1f, 0.8f, 0), 0.1f));
            s.Insert(0.7f + 0.2f * i, b.ScaleTo(0.75f, 0.1f));
        }

        _animatingIn = true;
        _running = s;
        SetUp(true);
        s.OnComplete(() =>
        {
            _running = null;
            m_State = State.SHOWING;
        });
    }

    public void Hide()
    {
        if (m_ContainerNode == null) return;
        _running?.Kill();
        var panel = m_ContainerNode;
        // Hiding starts from the resting pose Show ends in, so a hide that interrupts a show jumps
        // there first.
        panel.AnchoredPosition = Vector2.Zero;
        foreach (var b in m_ButtonNodeArray) b.LocalScale = new Vector3(0.75f);

        var tweens = Context.Tweens;
        var s = tweens.Sequence();
        int n = m_ButtonNodeArray.Length;
        for (int k = 0; k < n; k++)
        {
            // Last button first: with three buttons, k = 0 takes index 2. The panel leaves at 0.5
            // s, when the second button to shrink has just gone.
            var b = m_ButtonNodeArray[n - 1 - k];
            s.Insert(0.2f * k, b.ScaleTo(new Vector3(0.6f, 1.2f, 0), 0.1f));
            s.Insert(0.2f * k + 0.1f, b.ScaleTo(new Vector3(1f, 0.8f, 0), 0.1f));
            s.Insert(0.2f * k + 0.2f, b.ScaleTo(0f, 0.1f));
        }

        s.Insert(0.5f, Slide(panel, OFF_SCREEN_X).SetEase(m_InBackEase));
        if (m_ShadowImage != null) s.Insert(0.5f, Shade(m_ShadowImage, 0f));
        _animatingIn = false;
        _running = s;
        SetUp(false);
        s.OnComplete(() =>
        {
            _running = null;
            if (m_ShadowImage != null) m_ShadowImage.Enabled = false;
            panel.Node.SetActive(false);
            // The layer goes off only here, because the slide out has to be drawn until its end.
            SetLayer(false);
            m_State = State.HIDING;
        });
    }

    public void Resume() => Hide();

    public override bool Back()
    {
        Resume();
        return true;
    }

    public override bool DefaultAction()
    {
        Resume();
        return true;
    }

    public void Quit()
    {
        Logger.d("Quit from the quit panel");
        Context.Device.Quit();
    }

    private Tweener Slide(RectNode panel, float x) =>
        Context.Tweens.To(() => panel.AnchoredPosition.X, v => panel.AnchoredPosition = new Vector2(v, panel.AnchoredPosition.Y), x, 0.5f);

    private Tweener Shade(UIImage shade, float alpha) => Context.Tweens.ToAlpha(() => shade.Color, c => shade.Color = c, alpha, 0.5f);

    private void SetLayer(bool on)
    {
        m_Layer ??= Node.GetComponent<UILayer>();
        m_InputReceiver ??= Node.GetComponent<InputReceiver>();
        if (m_Layer != null) m_Layer.Enabled = on;
        if (m_InputReceiver != null) m_InputReceiver.Enabled = on;
    }

    protected override void OnDestroyed()
    {
        // Stops the tweens from writing to the panel's nodes after this component is gone.
        _running?.Kill();
        _running = null;
    }
}
