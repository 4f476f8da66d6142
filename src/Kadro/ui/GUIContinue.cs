using System.Collections;
using Kadro.Engine;

namespace Kadro;

/// <summary>
/// The offer to continue a lost match by watching a rewarded video, with an eight-second countdown.
/// Between showing and hiding exactly one of three things ends it: the video's outcome, the decline
/// button or the countdown reaching 0. A video outcome that arrives after that (the video was asked for,
/// then the time ran out) hides the popup again and reaches the callback of the offer it was asked from,
/// a second time; the caller has moved on by then and a newer offer never hears it.
/// </summary>
public sealed class GUIContinue : BasePopup
{
    public const int WAITING_DURATION = 8;
    public const string SCORE_FORMAT = "Score  <color=#FFEF00>{0}</color>";

    public UIText? m_ScoreText;
    public UIText? m_TimeCountText;

    /// <summary>Where the video comes from (the ad manager); without one, watching asks nobody and the countdown decides.</summary>
    public IRewardedVideos? m_Ads;
    private Action<bool>? m_OnGotRewarded;

    private TaskHandle? _countdown;
    private bool _ended;

    // The offer a requested video belongs to; its outcome is reported there even when it comes late.
    private Action<bool>? _videoCallback;
    private bool _waitingForVideo;

    /// <summary>Whether there is a video to offer (the offer is made only then).</summary>
    public bool IsRewardedVideoLoaded() => m_Ads != null && m_Ads.IsRewardedVideoLoaded();

    /// <summary>Whether the offer on screen has been decided (watched, declined or timed out).</summary>
    public bool pHasEnded => _ended;

    public void Show(int currentScore, Action<bool> onGotRewarded)
    {
        Show(null);
        m_OnGotRewarded = onGotRewarded;
        _ended = false;
        if (m_ScoreText != null) m_ScoreText.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, SCORE_FORMAT, currentScore);
        _countdown?.Stop();
        _countdown = StartTask(CountDown());
    }

    public void WatchVideo()
    {
        if (_ended || m_Ads == null) return;
        _videoCallback = m_OnGotRewarded;
        m_Ads.ShowRewardedVideo();
        // One subscription however often the button is pressed; it goes when the outcome arrives.
        if (_waitingForVideo) return;
        _waitingForVideo = true;
        m_Ads.onWatchVideoReward += HandleOnWatchVideoReward;
    }

    public void HandleOnWatchVideoReward(bool succeed)
    {
        if (m_Ads != null) m_Ads.onWatchVideoReward -= HandleOnWatchVideoReward;
        _waitingForVideo = false;
        var callback = _videoCallback ?? m_OnGotRewarded;
        _videoCallback = null;
        // A late outcome of an older offer must not close a newer one that is on screen now.
        if (ReferenceEquals(callback, m_OnGotRewarded))
        {
            _ended = true;
            Hide();
        }

        callback?.Invoke(succeed);
    }

    public override bool Back()
    {
        NoThanks();
        return true;
    }

    public override bool DefaultAction()
    {
        WatchVideo();
        return true;
    }

    public void NoThanks()
    {
        if (_ended) return;
        _ended = true;
        Hide();
        m_OnGotRewarded?.Invoke(false);
    }

    public override void Hide()
    {
        Hide(null);
        if (SoundManager.s_InstanceExists) SoundManager.Instance.StopTickTimer();
        _countdown?.Stop();
        _countdown = null;
    }

    private IEnumerator CountDown()
    {
        if (SoundManager.s_InstanceExists) SoundManager.Instance.PlayTickTimer();
        int count = WAITING_DURATION;
        SetCount(count);
        while (count > 0)
        {
            yield return Wait.Seconds(1f);
            count -= 1;
            SetCount(count);
        }

        _countdown = null;
        if (_ended) yield break;
        _ended = true;
        m_OnGotRewarded?.Invoke(false);
        Hide();
    }

    private void SetCount(int count)
    {
        if (m_TimeCountText != null) m_TimeCountText.Text = count.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    protected override void OnDestroyed()
    {
        if (_waitingForVideo && m_Ads != null) m_Ads.onWatchVideoReward -= HandleOnWatchVideoReward;
        m_OnGotRewarded = null;
        _videoCallback = null;
    }
}
