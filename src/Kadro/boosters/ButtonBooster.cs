using System.Collections;
using System.Globalization;
using Kadro.Engine;

namespace Kadro;

/// <summary>
/// One booster button of the row under the board: its icon, the "x{0}" count, the "+" that offers
/// one more for a video, the grey-out while it cannot be pressed, the pulsing highlight while its
/// booster is armed, the bomb's cancel sign and the burst shown when a booster arrives.
/// </summary>
public sealed class ButtonBooster : BaseBehaviour
{
    /// <summary>Every button's highlight pulses under this one id, so starting one stops any other.</summary>
    public const string HIGHLIGHT_TWEEN_ID = "button_booster_highlight";

    public const float HIGHLIGHT_HALF_PERIOD = 1f;
    public const float RECEIVED_EFFECT_DURATION = 1.5f;

    public BoxCollider2D? m_Collider;
    public Node? _boosterIconNode;
    public Node? m_PlusObject;
    public SpriteRenderer? m_DisableRenderer;
    public SpriteRenderer? m_HighlightRenderer;
    public Node? m_InfoGroupObject;
    public SpriteRenderer? m_CancelButtonRenderer;
    public TextLabel? _rotateCountText;
    public Node? _receivedEffect;

    private TaskHandle? _receiving;

    /// <summary>Where flying booster icons aim.</summary>
    public Node? pBoosterIconNode => _boosterIconNode;

    /// <summary>Whether the button takes presses now.</summary>
    public bool pIsEnabled => m_Collider != null && m_Collider.Enabled;

    public bool pIsHighlighted => m_HighlightRenderer is { Visible: true };

    public void Init() => _receivedEffect?.SetActive(false);

    public void UpdateBoosterRemainingCount(int count)
    {
        if (_rotateCountText != null) _rotateCountText.Text = string.Format(CultureInfo.InvariantCulture, "x{0}", count);
    }

    public void Enable()
    {
        if (m_DisableRenderer != null) m_DisableRenderer.Visible = false;
        if (m_Collider != null) m_Collider.Enabled = true;
        m_PlusObject?.SetActive(true);
    }

    public void Disable()
    {
        if (m_DisableRenderer != null) m_DisableRenderer.Visible = true;
        if (m_Collider != null) m_Collider.Enabled = false;
        m_PlusObject?.SetActive(false);
    }

    public void TurnOnHighlight()
    {
        var r = m_HighlightRenderer;
        if (r == null) return;
        r.Color = Color.TransparentWhite;
        r.Visible = true;
        var tweens = Context.Tweens;
        tweens.Kill(HIGHLIGHT_TWEEN_ID);
        tweens.Sequence()
            .Append(r.FadeTo(1f, HIGHLIGHT_HALF_PERIOD))
            .Append(r.FadeTo(0f, HIGHLIGHT_HALF_PERIOD))
            .SetLoops(-1)
            .SetId(HIGHLIGHT_TWEEN_ID);
    }

    public void TurnOffHighlight()
    {
        Context.Tweens.Kill(HIGHLIGHT_TWEEN_ID);
        if (m_HighlightRenderer != null) m_HighlightRenderer.Visible = false;
    }

    /// <summary>The bomb is in hand: the count gives way to the cancel sign and the button pulses.</summary>
    public void UseBomb()
    {
        m_InfoGroupObject?.SetActive(false);
        if (m_CancelButtonRenderer != null) m_CancelButtonRenderer.Visible = true;
        TurnOnHighlight();
    }

    public void CancelBomb()
    {
        m_InfoGroupObject?.SetActive(true);
        if (m_CancelButtonRenderer != null) m_CancelButtonRenderer.Visible = false;
        TurnOffHighlight();
    }

    /// <summary>A booster arrived: its sound, and the burst behind the icon for a moment.</summary>
    public void AnimateReceivingBoosterIcon()
    {
        StopTask(_receiving);
        _receiving = StartTask(Receive());
    }

    private IEnumerator Receive()
    {
        SoundManager.Instance.PlayGotSpin();
        _receivedEffect?.SetActive(true);
        if (_boosterIconNode != null)
        {
            _boosterIconNode.KillTweens(true);
            _boosterIconNode.LocalScale = new System.Numerics.Vector3(1.35f, 1.35f, 1);
            _boosterIconNode.ScaleTo(1f, 0.35f).SetEase(Ease.OutBack);
        }

        yield return Wait.Seconds(RECEIVED_EFFECT_DURATION);
        _receivedEffect?.SetActive(false);
        _receiving = null;
    }
}
