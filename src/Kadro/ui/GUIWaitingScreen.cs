/*
 * Switches the overlay's layer, layout scaler and input receiver together, and runs a repeating
 * task that rewrites the label while it is up. Configure fills in unset references and leaves the
 * overlay off. Show and Hide look nothing up, so Configure has to run first unless the references
 * were assigned.
 */
using System.Collections;
using Kadro.Engine;

namespace Kadro;

/// <summary>
/// A blocking "loading" overlay (for example while a purchase completes). Its text cycles through one to
/// three dots every second of real time, so it keeps moving while game time is stopped.
/// </summary>
public sealed class GUIWaitingScreen : BaseBehaviour
{
    private static readonly string[] s_texts = { "loading.", "loading..", "loading..." };

    public UILayer? _layer;
    public UIText? _text;
    public LayoutScaler? m_LayerScaler;
    public InputReceiver? m_InputReceiver;


    private TaskHandle? _animateTextTask;

    public bool isShowing => _layer != null && _layer.Enabled;

    public void Configure()
    {
        _layer ??= Node.GetComponent<UILayer>();
        if (_layer != null) _layer.Enabled = false;
        m_LayerScaler ??= Node.GetComponent<LayoutScaler>();
        m_InputReceiver ??= Node.GetComponent<InputReceiver>();
        if (m_LayerScaler != null) m_LayerScaler.Enabled = false;
        if (m_InputReceiver != null) m_InputReceiver.Enabled = false;
    }

    public void Show()
    {
        SetOn(true);
        // A second Show without a Hide replaces the old task, so two loops never write the label
        // in turn.
        StopTask(_animateTextTask);
        _animateTextTask = StartTask(AnimateText());
    }

    public void Hide()
    {
        StopTask(_animateTextTask);
        _animateTextTask = null;
        SetOn(false);
    }

    private IEnumerator AnimateText()
    {
        int counter = 0;
        SetText(0);
        // Has no exit of its own; Hide or the next Show ends it through StopTask.
        while (true)
        {
            yield return Wait.RealSeconds(1f);
            // Wraps 0, 1, 2, 0, staying inside s_texts; the 3 must match that array's length.
            counter = (counter + 1) % 3;
            SetText(counter);
        }
    }

    private void SetText(int counter)
    {
        if (_text != null) _text.Text = s_texts[counter];
    }

    private void SetOn(bool on)
    {
        if (_layer != null) _layer.Enabled = on;
        if (m_LayerScaler != null) m_LayerScaler.Enabled = on;
        if (m_InputReceiver != null) m_InputReceiver.Enabled = on;
    }
}
