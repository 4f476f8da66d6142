using System.Numerics;
using Kadro.Engine;

namespace Kadro;

/// <summary>
/// An on/off switch: a knob that slides between the ends of the switch, two knob pictures that cross-fade
/// and a label, "ON" or "OFF". <see cref="Configure"/> shows a state at once; the animations slide to it.
/// </summary>
public sealed class GUIToggle : BaseBehaviour
{
    public const float ANIMATION_DURATION = 0.2f;

    /// <summary>The gap between the knob's edge and the end of the track, in layout units: the knob stays inside.</summary>
    public const float KNOB_GAP = 3f;

    public RectNode? m_KnotNode;
    public UIImage? m_OnKnotImage;
    public UIImage? m_OffKnotImage;
    public UIText? m_InfoText;
    public Color m_OnColor = Color.FromBytes(120, 230, 120);
    public Color m_OffColor = Color.FromBytes(200, 200, 210);
    public RectNode? m_SwitchNode;

    public void Configure(bool isOn)
    {
        Context.Tweens.KillTarget(this);
        if (m_InfoText != null)
        {
            m_InfoText.Text = isOn ? "ON" : "OFF";
            m_InfoText.Color = isOn ? m_OnColor : m_OffColor;
        }

        if (m_OnKnotImage != null) m_OnKnotImage.Opacity = isOn ? 1f : 0f;
        if (m_OffKnotImage != null) m_OffKnotImage.Opacity = isOn ? 0f : 1f;
        if (m_KnotNode != null) m_KnotNode.AnchoredPosition = new Vector2(KnobX(isOn), 0);
    }

    public void AnimateOn() => Animate(true);

    public void AnimateOff() => Animate(false);

    private void Animate(bool on)
    {
        // A new animation replaces a running one, so quick taps never leave two fighting over the knob.
        var tweens = Context.Tweens;
        tweens.KillTarget(this);
        var fadeIn = on ? m_OnKnotImage : m_OffKnotImage;
        var fadeOut = on ? m_OffKnotImage : m_OnKnotImage;
        if (fadeIn != null)
        {
            fadeIn.Opacity = 0f;
            tweens.ToAlpha(() => fadeIn.Color, c => fadeIn.Color = c, 1f, ANIMATION_DURATION).SetTarget(this);
        }

        if (fadeOut != null)
        {
            fadeOut.Opacity = 1f;
            tweens.ToAlpha(() => fadeOut.Color, c => fadeOut.Color = c, 0f, ANIMATION_DURATION).SetTarget(this);
        }

        if (m_InfoText != null)
        {
            var label = m_InfoText;
            label.Text = on ? "ON" : "OFF";
            tweens.To(() => label.Color, c => label.Color = c, on ? m_OnColor : m_OffColor, ANIMATION_DURATION).SetTarget(this);
        }

        if (m_KnotNode != null)
        {
            var knob = m_KnotNode;
            tweens.To(() => knob.AnchoredPosition.X, x => knob.AnchoredPosition = new Vector2(x, knob.AnchoredPosition.Y), KnobX(on), ANIMATION_DURATION)
                .SetTarget(this);
        }
    }

    private float KnobX(bool on)
    {
        float w = (m_SwitchNode ?? Node.GetComponent<RectNode>())?.Size.X ?? 0f;
        float knob = m_KnotNode?.Size.X ?? 0f;
        float reach = Math.Max(0f, 0.5f * (w - knob) - KNOB_GAP);
        return on ? reach : -reach;
    }
}
