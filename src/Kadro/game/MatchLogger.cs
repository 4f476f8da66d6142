using System.Globalization;
using Kadro.Engine;
using Kadro.Services.Analytics;
using Quenda.Analytics;

namespace Kadro;

/// <summary>
/// Counts app starts and matches, keeps the current match's play time across focus losses and runs,
/// and sends the match's start and end events. The end of a match is sent once, even when the player
/// continues it or replays from the pause popup afterwards.
/// </summary>
public sealed class MatchLogger
{
    /// <summary>Matches up to this number also send their numbered level events.</summary>
    public const int NUMBERED_MATCHES = 20;

    private readonly Component _owner;
    private float m_CurrentMatchPlayedDuration;
    private float m_StartCurrentMatchTime;

    /// <param name="owner">The component whose context (clock, device, services) the logger uses.</param>
    public MatchLogger(Component owner) => _owner = owner;

    private GameContext Context => _owner.Context;

    /// <summary>Seconds played in the current match so far.</summary>
    public float pCurrentMatchPlayedDuration => m_CurrentMatchPlayedDuration;

    private static string Invariant(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>Counts this app start and tells the crash log who and which start this is.</summary>
    public void LogEventSpecialEvents()
    {
        int n = PrefsUtils.GetInt(PrefsKeys.PREFS_OPENED_GAME_TIME, 0) + 1;
        PrefsUtils.SetInt(PrefsKeys.PREFS_OPENED_GAME_TIME, n);
        Logger.CrashlyticsSetKey("opened_time", Invariant(n));
        Logger.CrashlyticsSetUserId(Context.Device.DeviceUniqueIdentifier);
    }

    public static bool IsFirstTimeOpen() => PrefsUtils.GetInt(PrefsKeys.PREFS_OPENED_GAME_TIME, 0) == 1;

    public void LogEventStartMatch()
    {
        int n = PrefsUtils.GetInt(PrefsKeys.PREFS_PLAYED_MATCH_COUNT, 0) + 1;
        PrefsUtils.SetInt(PrefsKeys.PREFS_PLAYED_MATCH_COUNT, n);
        m_CurrentMatchPlayedDuration = 0;
        m_StartCurrentMatchTime = Context.Clock.Time;
        AnalyticsHelper.LogEvent(AnalyticsEvents.START_GAME, new AnalyticsParameter(AnalyticsEvents.PARAM_LEVEL, Invariant(n)));
        if (n <= NUMBERED_MATCHES) AnalyticsHelper.LogEvent(AnalyticsEvents.START_LEVEL_PREFIX + n.ToString("000", CultureInfo.InvariantCulture));
        PrefsUtils.SetBool(PrefsKeys.PREFS_ALREADY_END_GAME_WITHOUT_CONTINUE, false);
    }

    public void LogEventEndMatch()
    {
        if (PrefsUtils.GetBool(PrefsKeys.PREFS_ALREADY_END_GAME_WITHOUT_CONTINUE, false)) return;
        int n = PrefsUtils.GetInt(PrefsKeys.PREFS_PLAYED_MATCH_COUNT, 0);
        m_CurrentMatchPlayedDuration += Context.Clock.Time - m_StartCurrentMatchTime;
        // The time up to here is reported now: a continued match counts only what follows.
        m_StartCurrentMatchTime = Context.Clock.Time;
        AnalyticsHelper.LogEvent(AnalyticsEvents.END_GAME,
            new AnalyticsParameter(AnalyticsEvents.PARAM_LEVEL, Invariant(n)),
            new AnalyticsParameter(AnalyticsEvents.PARAM_MATCH_TIME, m_CurrentMatchPlayedDuration.ToString(CultureInfo.InvariantCulture)));
        if (n <= NUMBERED_MATCHES) AnalyticsHelper.LogEvent(AnalyticsEvents.END_LEVEL_PREFIX + n.ToString("000", CultureInfo.InvariantCulture));
        ResetCurrentMatchPlayedDuration();
        m_CurrentMatchPlayedDuration = 0;
        PrefsUtils.SetBool(PrefsKeys.PREFS_ALREADY_END_GAME_WITHOUT_CONTINUE, true);
        if (n >= 1 && n <= NUMBERED_MATCHES)
        {
            ReportingServices.Attribution(Context).SendEvent(
                string.Format(CultureInfo.InvariantCulture, AnalyticsEvents.COMPLETED_LEVEL_FORMAT, n), new Dictionary<string, string>());
        }
    }

    /// <summary>
    /// Adds the time played since the segment started and stores it. The segment restarts here, so a
    /// second focus loss in the same match does not add the same stretch twice.
    /// </summary>
    public void SaveCurrentMatchPlayedDuration()
    {
        float now = Context.Clock.Time;
        m_CurrentMatchPlayedDuration += now - m_StartCurrentMatchTime;
        m_StartCurrentMatchTime = now;
        PrefsUtils.SetFloat(PrefsKeys.PREFS_CURRENT_MATCH_TIME_PLAY, m_CurrentMatchPlayedDuration);
    }

    public void LoadCurrentMatchPlayedDuration() =>
        m_CurrentMatchPlayedDuration = PrefsUtils.GetFloat(PrefsKeys.PREFS_CURRENT_MATCH_TIME_PLAY, 0);

    public static void ResetCurrentMatchPlayedDuration()
    {
        PrefsUtils.SetFloat(PrefsKeys.PREFS_CURRENT_MATCH_TIME_PLAY, 0);
        PrefsUtils.SetBool(PrefsKeys.PREFS_ALREADY_END_GAME_WITHOUT_CONTINUE, false);
    }
}
