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
    private bool _tallyBegun;

    /// <param name="owner">The component whose context (clock, device, services) the logger uses.</param>
    public MatchLogger(Component owner) => _owner = owner;

    private GameContext Context => _owner.Context;

    /// <summary>The counts of the match being played, for its row in the history.</summary>
    public MatchTally Tally { get; } = new();

    /// <summary>The best score as it stands (set once the scene is bound).</summary>
    public Func<int> CurrentBest { get; set; } = () => 0;

    /// <summary>The board as it stands, as its saved text (set once the scene is bound).</summary>
    public Func<string> CurrentBoard { get; set; } = () => "";

    private HistoryDatabase? History => Context.Services.TryGet<HistoryDatabase>(out var h) ? h : null;

    private void BeginTally(double carriedPlay)
    {
        Tally.Begin(DateTime.UtcNow, Context.Clock.Time, CurrentBest(), carriedPlay);
        _tallyBegun = true;
    }

    /// <summary>The match ended (lost, or abandoned for a new one): its row goes to the history, written off the frame.</summary>
    public void RecordEnd(MatchEnding ending, int score)
    {
        if (!_tallyBegun) BeginTally(0);
        var history = History;
        ReplayDocument? replay = null;
        if (history != null && Context.Services.TryGet<ReplayRecorder>(out var recorder))
            replay = recorder.FinishBeforeThisStep(CurrentBoard(), RemoteValues());
        history?.Add(Tally.Finish(DateTime.UtcNow, Context.Clock.Time, score, ending, Context.Random.Seed, MatchMode.Normal), replay);
        _tallyBegun = false;
    }

    /// <summary>Whether the match last ended can be watched: replays are recorded and a viewer is at hand.</summary>
    public bool CanWatchLast => History != null && Context.Services.TryGet<IReplayViewer>(out _) && Context.Services.TryGet<ReplayRecorder>(out _);

    /// <summary>
    /// Hands the replay of the match last ended to the viewer. Its row was queued when the match ended; the
    /// wait for it is short by now, and only a replay kept with that newest row is shown, never an older match's.
    /// </summary>
    public bool WatchLast()
    {
        var history = History;
        if (history == null || !Context.Services.TryGet<IReplayViewer>(out var viewer)) return false;
        history.Flush();
        long? id = history.LatestReplayId();
        string? replay = id != null && id == history.LatestMatchId() ? history.ReplayOf(id.Value) : null;
        if (replay == null)
        {
            Logger.e("The match just ended has no replay to watch");
            return false;
        }

        viewer.Watch(replay);
        return true;
    }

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

    /// <summary>The remote values in force, as text.</summary>
    private Dictionary<string, string> RemoteValues()
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        var remote = Kadro.Services.RemoteConfig.RemoteConfigService.DefaultInstance(Context);
        foreach (string key in remote.Keys) values[key] = remote.GetValue(key).StringValue;
        return values;
    }

    public void LogEventStartMatch()
    {
        int n = PrefsUtils.GetInt(PrefsKeys.PREFS_PLAYED_MATCH_COUNT, 0) + 1;
        PrefsUtils.SetInt(PrefsKeys.PREFS_PLAYED_MATCH_COUNT, n);
        m_CurrentMatchPlayedDuration = 0;
        m_StartCurrentMatchTime = Context.Clock.Time;
        BeginTally(0);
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

    /// <summary>Start-up: the play time stored for the match; a match resumed from the last run is tallied from here.</summary>
    public void LoadCurrentMatchPlayedDuration()
    {
        m_CurrentMatchPlayedDuration = PrefsUtils.GetFloat(PrefsKeys.PREFS_CURRENT_MATCH_TIME_PLAY, 0);
        if (!_tallyBegun) BeginTally(m_CurrentMatchPlayedDuration);
    }

    public static void ResetCurrentMatchPlayedDuration()
    {
        PrefsUtils.SetFloat(PrefsKeys.PREFS_CURRENT_MATCH_TIME_PLAY, 0);
        PrefsUtils.SetBool(PrefsKeys.PREFS_ALREADY_END_GAME_WITHOUT_CONTINUE, false);
    }
}
