/*
 * Scales the bubble's node between zero and full size and keeps one flag, _showing, for whether it
 * counts as open. Show and Hide share a single scale tween, each killing the other's before
 * starting its own. ShowThenAutomaticHide adds a timed close on top, and OnFrame closes the bubble
 * on a new touch.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Kadro.Engine;

namespace Kadro;

/// <summary>
/// The bubble beside the chest telling which booster the chest pays next. It opens when the chest is
/// tapped and after every payout, and any press closes it.
/// </summary>
public sealed class ChestPopup : BaseBehaviour
{
    public const float SHOW_DURATION = 0.5f;
    public const float HIDE_DURATION = 0.3f;
    public const float AUTOMATIC_HIDE_DELAY = 3f;

    public SpriteRenderer? _iconRenderer;
    public TextLabel? _amountText;
    public Picture? _iconRotateSprite;
    public Picture? _iconSwitchSprite;
    public Picture? _iconBombSprite;

    /// <summary>
    /// Set as opening starts but cleared only when the closing tween completes, so Show does
    /// nothing until the bubble has fully shrunk.
    /// </summary>
    private bool _showing;
    private Tween? _scaleTween;
    private TaskHandle? _autoHide;

    public bool pIsShowing => _showing;

    public void Init()
    {
        _scaleTween?.Kill();
        Node.LocalScale = new Vector3(0, 0, 1);
        _showing = false;
    }

    /// <summary>
    /// A type without a picture, such as UNKNOWN, leaves the previous icon in place while the
    /// amount still changes.
    /// </summary>
    public void UpdateInfo(BoosterType type, int amount)
    {
        if (_amountText != null) _amountText.Text = string.Format(CultureInfo.InvariantCulture, "x{0}", amount);
        var icon = type switch
        {
            BoosterType.ROTATE => _iconRotateSprite,
            BoosterType.SWITCH => _iconSwitchSprite,
            BoosterType.BOMB => _iconBombSprite,
            _ => null,
        };
        if (icon != null && _iconRenderer != null) _iconRenderer.Picture = icon;
    }

    public void Show()
    {
        if (_showing) return;
        _showing = true;
        _scaleTween?.Kill();
        _scaleTween = Node.ScaleTo(new Vector3(1, 1, 1), SHOW_DURATION).SetEase(Ease.OutBack);
    }

    public void Hide()
    {
        // Ends a pending timed close, so it cannot fire later on a bubble that has been opened
        // again.
        StopTask(_autoHide);
        _autoHide = null;
        _scaleTween?.Kill();
        _scaleTween = Node.ScaleTo(new Vector3(0, 0, 1), HIDE_DURATION).SetEase(Ease.InBack).OnComplete(() => _showing = false);
    }

    /// <summary>
    /// Each call restarts the delay: a second one after 2 s closes the bubble at 5 s, not 3.
    /// </summary>
    public void ShowThenAutomaticHide()
    {
        StopTask(_autoHide);
        _autoHide = StartTask(AutomaticHide());
    }

    private IEnumerator AutomaticHide()
    {
        Show();
        yield return Wait.Seconds(AUTOMATIC_HIDE_DELAY);
        // Cleared before Hide, which would otherwise stop the very task that is calling it.
        _autoHide = null;
        Hide();
    }

    protected override void OnFrame()
    {
        if (!_showing) return;
        var input = Context.Input;
        for (int i = 0; i < input.TouchCount; i++)
        {
            // Fingers already held down or being lifted don't count, only a press that starts in
            // this frame.
            if (input.GetTouch(i).Phase != TouchPhase.Began) continue;
            Hide();
            return;
        }
    }
}
