namespace Quenda.Analytics;

/// <summary>The analytics event and parameter names the game sends, in one place.</summary>
public static class AnalyticsEvents
{
    public const string FIRST_START_LOADING = "first_start_loading";
    public const string FIRST_LOADING_COMPLETE = "first_loading_complete";

    /// <summary>Followed by the tutorial step (1 to 3).</summary>
    public const string START_TUT_PREFIX = "start_tut_";

    /// <summary>Followed by the completed tutorial step (1 to 3).</summary>
    public const string COMPLETE_TUT_PREFIX = "comple_tut_";

    public const string START_GAME = "start_game";
    public const string END_GAME = "end_game";

    /// <summary>Followed by the match number as three digits, for matches 1 to 20.</summary>
    public const string START_LEVEL_PREFIX = "start_level_";

    /// <summary>Followed by the match number as three digits, for matches 1 to 20.</summary>
    public const string END_LEVEL_PREFIX = "end_level_";

    /// <summary>The attribution service's match event; {0} is the match number (1 to 20).</summary>
    public const string COMPLETED_LEVEL_FORMAT = "completed_level_{0}";

    public const string USE_SPIN = "use_spin";
    public const string USE_SWITCH = "use_switch";
    public const string USE_BOMB = "use_bomb";
    public const string AD_IMPRESSION = "ad_impression";

    /// <summary>The number of matches started, as decimal text.</summary>
    public const string PARAM_LEVEL = "level";

    /// <summary>Seconds played in the match, as the float's shortest invariant text ("87.95").</summary>
    public const string PARAM_MATCH_TIME = "match_time";
}
