namespace Kadro;

/// <summary>Keys of the remote configuration and how each is mirrored into the preference store.</summary>
public static class RemoteConfigKeys
{
    public const string ENABLE_BOOSTERS = "enable_boosters";
    public const string DIFFICULTY = "difficulty";
    public const string ADS_INTERVAL = "ads_interval";
    public const string ENABLE_AD_BREAK = "enable_ad_break";
    public const string AD_BREAK_INTERVAL = "ad_break_interval";
    public const string RESUME_ADS = "resume_ads";
    public const string RESUME_ADS_MIN_AWAY_SECONDS = "resume_ads_min_away_seconds";
    public const string SHOW_OPEN_ADS = "show_open_ads";
    public const string SHOW_OPEN_ADS_FIRST_OPEN = "show_open_ads_first_open";
    public const string ENABLE_CONTINUE_POPUP = "enable_continue_popup";
    public const string RATING_POPUP = "rating_popup";
    public const string ENABLE_HIGHSCORE_SCREEN = "enable_highscore_screen";
    public const string ENABLE_SOUND_SELECT_BLOCK = "enable_sound_select_block";
    public const string ENABLE_SOUND_SHOW_BLOCKS = "enable_sound_show_blocks";
    public const string BLOCK_GROUPS = "block_groups";
    public const string BLOCK_SPAWN_ROADMAP = "block_spawn_roadmap";
    public const string FIT_WITH_SUGGESTION = "fit_with_suggestion";
    public const string BREAKING_LINES_SUGGEST_CONDITION = "breaking_lines_suggest_condition";
    public const string FIT_BLOCK_IDS = "fit_block_ids";
    public const string UNIQUE_BLOCK_ONE_SPAWN = "unique_block_one_spawn";
    public const string BREAK_BLOCK_STYLE = "break_block_style";

    /// <summary>How a remote value is read and what is stored.</summary>
    public enum Mirror
    {
        /// <summary>Read as a boolean; true is stored whatever the value.</summary>
        AlwaysTrue,
        /// <summary>Read as a boolean and stored as one.</summary>
        Boolean,
        /// <summary>Read as a number and stored truncated toward zero.</summary>
        Integer,
        /// <summary>Read as a number; stored true exactly when it truncates to 1.</summary>
        IsOne,
        /// <summary>Read and stored as text.</summary>
        Text,
        /// <summary>
        /// A duration in whole seconds, stored truncated; a key the configuration lacks keeps the
        /// stored value (or the default), and a value that is no number of seconds is logged and ignored.
        /// </summary>
        Seconds,
    }

    /// <summary>The mirrored keys, in the order they are copied.</summary>
    public static readonly (string Remote, string Preference, Mirror How)[] Mirrored =
    {
        (ENABLE_BOOSTERS, PrefsKeys.PREFS_ENABLE_BOOSTERS, Mirror.AlwaysTrue),
        (DIFFICULTY, PrefsKeys.PREFS_DIFFICULTY, Mirror.Integer),
        (ADS_INTERVAL, PrefsKeys.PREFS_INTERSTITIAL_INTERVAL, Mirror.Integer),
        (ENABLE_AD_BREAK, PrefsKeys.PREFS_ENABLE_AD_BREAK, Mirror.Boolean),
        (AD_BREAK_INTERVAL, PrefsKeys.PREFS_AD_BREAK_INTERVAL, Mirror.Integer),
        (RESUME_ADS, PrefsKeys.PREFS_ENABLE_RESUME_ADS, Mirror.Boolean),
        (RESUME_ADS_MIN_AWAY_SECONDS, PrefsKeys.PREFS_RESUME_ADS_MIN_AWAY_SECONDS, Mirror.Seconds),
        (SHOW_OPEN_ADS, PrefsKeys.PREFS_ENABLE_APP_OPEN_AD, Mirror.Boolean),
        (SHOW_OPEN_ADS_FIRST_OPEN, PrefsKeys.PREFS_ENABLE_APP_OPEN_AD_FIRST_OPEN, Mirror.Boolean),
        (ENABLE_CONTINUE_POPUP, PrefsKeys.PREFS_ENABLE_CONTINUE_POPUP, Mirror.Boolean),
        (RATING_POPUP, PrefsKeys.PREFS_ENABLE_RATING_POPUP, Mirror.Boolean),
        (ENABLE_HIGHSCORE_SCREEN, PrefsKeys.PREFS_ENABLE_HIGHSCORE_SCREEN, Mirror.Boolean),
        (ENABLE_SOUND_SELECT_BLOCK, PrefsKeys.PREFS_ENABLE_SOUND_SELECT_BLOCK, Mirror.Boolean),
        (ENABLE_SOUND_SHOW_BLOCKS, PrefsKeys.PREFS_ENABLE_SOUND_SHOW_BLOCKS, Mirror.Boolean),
        (BLOCK_GROUPS, PrefsKeys.PREFS_SPAWN_BLOCK_GROUPS, Mirror.Text),
        (BLOCK_SPAWN_ROADMAP, PrefsKeys.PREFS_SPAWN_ROADMAP, Mirror.Text),
        (FIT_WITH_SUGGESTION, PrefsKeys.PREFS_FIT_WITH_SUGGESTION, Mirror.IsOne),
        (BREAKING_LINES_SUGGEST_CONDITION, PrefsKeys.PREFS_LINES_CONDITION_SUGGESTION, Mirror.Integer),
        (FIT_BLOCK_IDS, PrefsKeys.PREFS_BLOCK_FOR_FIT_STRING, Mirror.Text),
        (UNIQUE_BLOCK_ONE_SPAWN, PrefsKeys.PREFS_NOT_MORE_BLOCK_IN_ONE_SPAWN, Mirror.Text),
        (BREAK_BLOCK_STYLE, PrefsKeys.PREFS_BREAK_BLOCK_STYLE, Mirror.Integer),
    };

    /// <summary>A remote number as a 32-bit integer, truncated toward zero (clamped at the ends of the range).</summary>
    public static int Truncate(double value)
    {
        if (double.IsNaN(value)) return 0;
        if (value >= int.MaxValue) return int.MaxValue;
        if (value <= int.MinValue) return int.MinValue;
        return (int)value;
    }
}
