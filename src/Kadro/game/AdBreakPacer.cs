using Kadro.Engine;

namespace Kadro;

/// <summary>
/// Paces the voluntary ad break: evaluated at most once per second of real time while playing, it
/// opens the ad-break countdown once the interval of scene time has passed since the last break or
/// match start, and only when no modal screen is up (<see cref="ModalStack"/>).
/// </summary>
public sealed class AdBreakPacer
{
    private readonly IAdBreakHost _game;
    private double m_LastCheckingLogicAdBreak;
    private double m_LastTimeShowAdBreak;

    public AdBreakPacer(IAdBreakHost game) => _game = game;

    /// <summary>Scene time of the last ad break or match (re)start.</summary>
    public double pLastTimeShowAdBreak => m_LastTimeShowAdBreak;

    /// <summary>The interval restarts now (a match started or was continued).</summary>
    public void ResetAdBreakProperties() => m_LastTimeShowAdBreak = _game.Context.Clock.TimePrecise;

    public bool CheckIfAnyPopupDisplaying() => ModalStack.Of(_game.Context).AnyOpen;

    public void HandleLogicAdBreak()
    {
        var clock = _game.Context.Clock;
        double real = clock.RealTimePrecise;
        if (real - m_LastCheckingLogicAdBreak < 1.0) return;
        m_LastCheckingLogicAdBreak = real;
        var ads = AdManager.Instance;
        if (!ads.pCanInteractWithAds || !PrefsUtils.GetBool(PrefsKeys.PREFS_ENABLE_AD_BREAK, false)) return;
        int interval = PrefsUtils.GetInt(PrefsKeys.PREFS_AD_BREAK_INTERVAL, 180);
        double now = clock.TimePrecise;
        if (now - m_LastTimeShowAdBreak < interval || _game.IsTutorialRunning || CheckIfAnyPopupDisplaying()
            || !ads.IsInterstitialLoaded()) return;
        var screen = _game.Scene.AdBreakScreen;
        if (screen.pStatus == BasePopup.StatusEnums.Hided)
        {
            screen.Show();
            m_LastTimeShowAdBreak = now;
        }
    }
}

/// <summary>What the ad break asks of the game: its context, whether the lesson runs, and the scene's ad-break screen.</summary>
public interface IAdBreakHost
{
    GameContext Context { get; }

    bool IsTutorialRunning { get; }

    GameSceneReferences Scene { get; }
}
