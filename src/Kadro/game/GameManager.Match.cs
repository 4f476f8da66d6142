
using Kadro.Services.Analytics;
using Quenda.Analytics;

namespace Kadro;

public sealed partial class GameManager
{
    /// <summary>Counts this app start and tells the crash log who and which start this is.</summary>
    public void LogEventSpecialEvents()
    {
        int n = PrefsUtils.GetInt(PrefsKeys.PREFS_OPENED_GAME_TIME, 0) + 1;
        PrefsUtils.SetInt(PrefsKeys.PREFS_OPENED_GAME_TIME, n);
        Logger.CrashlyticsSetKey("opened_time", n.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Logger.CrashlyticsSetUserId(Context.Device.DeviceUniqueIdentifier);
    }

    public bool IsFirstTimeOpen() => PrefsUtils.GetInt(PrefsKeys.PREFS_OPENED_GAME_TIME, 0) == 1;

    public void LogEventStartMatch()
    {
        int n = PrefsUtils.GetInt(PrefsKeys.PREFS_PLAYED_MATCH_COUNT, 0) + 1;
        PrefsUtils.SetInt(PrefsKeys.PREFS_PLAYED_MATCH_COUNT, n);
        m_CurrentMatchPlayedDuration = 0;
        m_StartCurrentMatchTime = Context.Clock.Time;
        AnalyticsHelper.LogEvent("start_game", new AnalyticsParameter("level", n.ToString()));
        if (n <= 20) AnalyticsHelper.LogEvent("start_level_" + n.ToString("000"));
        PrefsUtils.SetBool(PrefsKeys.PREFS_ALREADY_END_GAME_WITHOUT_CONTINUE, false);
    }

    public void LogEventEndMatch()
    {
        if (PrefsUtils.GetBool(PrefsKeys.PREFS_ALREADY_END_GAME_WITHOUT_CONTINUE, false)) return;
        int n = PrefsUtils.GetInt(PrefsKeys.PREFS_PLAYED_MATCH_COUNT, 0);
        m_CurrentMatchPlayedDuration += Context.Clock.Time - m_StartCurrentMatchTime;
        AnalyticsHelper.LogEvent("end_game",
            new AnalyticsParameter("level", n.ToString()),
            new AnalyticsParameter("match_time", m_CurrentMatchPlayedDuration.ToString()));
        if (n <= 20) AnalyticsHelper.LogEvent("end_level_" + n.ToString("000"));
        ResetCurrentMatchPlayedDuration();
        m_CurrentMatchPlayedDuration = 0;
        PrefsUtils.SetBool(PrefsKeys.PREFS_ALREADY_END_GAME_WITHOUT_CONTINUE, true);
        if (n >= 1 && n <= 20)
        {
            ReportingServices.Attribution(Context).SendEvent(string.Format("completed_level_{0}", n), new Dictionary<string, string>());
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

    public void ResetCurrentMatchPlayedDuration()
    {
        PrefsUtils.SetFloat(PrefsKeys.PREFS_CURRENT_MATCH_TIME_PLAY, 0);
        PrefsUtils.SetBool(PrefsKeys.PREFS_ALREADY_END_GAME_WITHOUT_CONTINUE, false);
    }

    /// <summary>Seconds played in the current match so far (for tests and the debug overlay).</summary>
    public float pCurrentMatchPlayedDuration => m_CurrentMatchPlayedDuration;
}
