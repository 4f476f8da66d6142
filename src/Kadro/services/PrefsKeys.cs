/// <summary>Value kind of a preference key; booleans are stored as integers 1/0.</summary>
public enum PrefsKind
{
    Int,
    Float,
    String,
    Bool,
}

/// <summary>
/// One key of the catalogue. <paramref name="Default"/> is the value passed where the key is read
/// (int, float, string or bool by <paramref name="Kind"/>); <paramref name="IsRead"/> is false for keys
/// that are written and never read, whose default is then null.
/// </summary>
public sealed record PrefsKeyEntry(string Key, PrefsKind Kind, object? Default, bool IsRead = true);

/// <summary>
/// Every preference key of the game with its kind and the default used where it is read.
/// One table, so code reads a key with the same default everywhere.
/// </summary>
public static class PrefsKeys
{
    // App and match bookkeeping
    public const string PREFS_OPENED_GAME_TIME = "prefs_opened_game_time";
    public const string PREFS_PLAYED_MATCH_COUNT = "prefs_played_match_count";
    public const string PREFS_ALREADY_END_GAME_WITHOUT_CONTINUE = "prefs_already_end_game_without_continue";
    public const string PREFS_CURRENT_MATCH_TIME_PLAY = "prefs_current_match_time_play";
    public const string PREFS_SHOWN_TUTORIAL = "prefs_shown_tutorial";
    public const string PREFS_ASKED_RATING = "prefs_asked_rating";

    // Score
    public const string PREFS_LAST_SCORE = "prefs_last_score";
    public const string PREFS_HIGH_SCORE = "prefs_high_score";
    public const string PREFS_LAST_COMBO = "prefs_last_combo";
    public const string PREFS_BEST_BEFORE_MATCH = "prefs_best_before_match";

    // Saved game
    public const string PREFS_BOARD_SAVED_DATA = "prefs_board_saved_data";
    public const string PREFS_BLOCK_SAVED_DATA = "prefs_block_saved_data";

    // Player settings
    public const string PREFS_SOUND_SWITCH = "prefs_sound_switch";
    public const string PREFS_MUSIC_SWITCH = "prefs_music_switch";
    public const string PREFS_VIBRATION_SWITCH = "prefs_vibration_switch";
    public const string PREFS_BREAK_BLOCK_STYLE = "prefs_break_block_style";

    // Boosters and chest
    public const string PREFS_ROTATE_COUNT = "prefs_rotate_count";
    public const string PREFS_SWITCH_COUNT = "prefs_switch_count";
    public const string PREFS_BOMB_COUNT = "prefs_bomb_count";
    public const string PREFS_CHEST_COLLECTED_STARS = "prefs_chest_collected_stars";
    public const string PREFS_CHEST_REWARD_BOOSTER_TYPE = "prefs_chest_reward_booster_type";

    // Mirrors of remote configuration
    public const string PREFS_ENABLE_BOOSTERS = "prefs_enable_boosters";
    public const string PREFS_DIFFICULTY = "prefs_difficulty";
    public const string PREFS_INTERSTITIAL_INTERVAL = "prefs_interstitial_interval";
    public const string PREFS_ENABLE_AD_BREAK = "prefs_enable_ad_break";
    public const string PREFS_AD_BREAK_INTERVAL = "prefs_ad_break_interval";
    public const string PREFS_ENABLE_RESUME_ADS = "prefs_enable_resume_ads";
    public const string PREFS_RESUME_ADS_MIN_AWAY_SECONDS = "prefs_resume_ads_min_away_seconds";
    /// <summary>Ten minutes: a shorter absence is a moment's break, not a return to the game.</summary>
    public const int DEFAULT_RESUME_ADS_MIN_AWAY_SECONDS = 600;
    public const string PREFS_ENABLE_APP_OPEN_AD = "prefs_enable_app_open_ad";
    public const string PREFS_ENABLE_APP_OPEN_AD_FIRST_OPEN = "prefs_enable_app_open_ad_first_open";
    public const string PREFS_ENABLE_CONTINUE_POPUP = "prefs_enable_continue_popup";
    public const string PREFS_ENABLE_RATING_POPUP = "prefs_enable_rating_popup";
    public const string PREFS_ENABLE_HIGHSCORE_SCREEN = "prefs_enable_highscore_screen";
    public const string PREFS_ENABLE_SOUND_SELECT_BLOCK = "prefs_enable_sound_select_block";
    public const string PREFS_ENABLE_SOUND_SHOW_BLOCKS = "prefs_enable_sound_show_blocks";
    public const string PREFS_SPAWN_BLOCK_GROUPS = "prefs_spawn_block_groups";
    public const string PREFS_SPAWN_ROADMAP = "prefs_spawn_roadmap";
    public const string PREFS_FIT_WITH_SUGGESTION = "prefs_fit_with_suggestion";
    public const string PREFS_LINES_CONDITION_SUGGESTION = "prefs_lines_condition_suggestion";
    public const string PREFS_BLOCK_FOR_FIT_STRING = "prefs_block_for_fit_string";
    public const string PREFS_NOT_MORE_BLOCK_IN_ONE_SPAWN = "prefs_not_more_block_in_one_spawn";

    // Ads and purchase
    public const string PREFS_DID_REMOVE_ADS = "prefs_did_remove_ads";
    public const string PREFS_WONT_SHOW_REMOVE_ADS = "prefs_wont_show_remove_ads";
    public const string PREFS_SHOWN_INTERSTITIAL_COUNT = "prefs_shown_interstitial_count";
    public const string PREFS_LAST_WATCHED_VIDEO_DATE = "prefs_last_watched_video_date";

    /// <summary>Stem of the per-provider rewarded-video counters; see <see cref="WatchedVideoToday"/>.</summary>
    public const string PREFS_WATCHED_VIDEO_TODAY = "prefs_watched_video_today";

    /// <summary>Default of the fit-suggestion shape ids when nothing is stored.</summary>
    public const string DEFAULT_BLOCK_FOR_FIT_STRING = "2,3,4,5,6,7,8,9,18,10,11,12,13,14,15,16";

    public const string DEFAULT_NOT_MORE_BLOCK_IN_ONE_SPAWN = "4,5,7,8";

    /// <summary>Provider words of the named ad networks (the ad manager maps its providers to words).</summary>
    public static readonly IReadOnlyList<string> NamedProviderWords = new[] { "admob", "fan", "iron", "applovin" };

    /// <summary>The rewarded-video counter key of a provider word: "prefs_watched_video_today_admob" and so on.</summary>
    public static string WatchedVideoToday(string providerWord) => string.Format("{0}_{1}", PREFS_WATCHED_VIDEO_TODAY, providerWord);

    /// <summary>The catalogue, in table order. The per-provider counter family is <see cref="WatchedVideoTodayFamily"/>.</summary>
    public static readonly IReadOnlyList<PrefsKeyEntry> All = new PrefsKeyEntry[]
    {
        new(PREFS_OPENED_GAME_TIME, PrefsKind.Int, 0),
        new(PREFS_PLAYED_MATCH_COUNT, PrefsKind.Int, 0),
        new(PREFS_ALREADY_END_GAME_WITHOUT_CONTINUE, PrefsKind.Bool, false),
        new(PREFS_CURRENT_MATCH_TIME_PLAY, PrefsKind.Float, 0f),
        new(PREFS_SHOWN_TUTORIAL, PrefsKind.Bool, false),
        new(PREFS_ASKED_RATING, PrefsKind.Bool, false),

        new(PREFS_LAST_SCORE, PrefsKind.Int, 0),
        new(PREFS_HIGH_SCORE, PrefsKind.Int, 0),
        new(PREFS_LAST_COMBO, PrefsKind.Int, 0),
        new(PREFS_BEST_BEFORE_MATCH, PrefsKind.Int, -1),

        new(PREFS_BOARD_SAVED_DATA, PrefsKind.String, ""),
        new(PREFS_BLOCK_SAVED_DATA, PrefsKind.String, ""),

        new(PREFS_SOUND_SWITCH, PrefsKind.Bool, true),
        new(PREFS_MUSIC_SWITCH, PrefsKind.Bool, true),
        new(PREFS_VIBRATION_SWITCH, PrefsKind.Bool, true),
        new(PREFS_BREAK_BLOCK_STYLE, PrefsKind.Int, 2),

        new(PREFS_ROTATE_COUNT, PrefsKind.Int, 1),
        new(PREFS_SWITCH_COUNT, PrefsKind.Int, 1),
        new(PREFS_BOMB_COUNT, PrefsKind.Int, 0),
        new(PREFS_CHEST_COLLECTED_STARS, PrefsKind.Int, 0),
        new(PREFS_CHEST_REWARD_BOOSTER_TYPE, PrefsKind.Int, -1),

        new(PREFS_ENABLE_BOOSTERS, PrefsKind.Bool, true),
        new(PREFS_DIFFICULTY, PrefsKind.Int, 0),
        new(PREFS_INTERSTITIAL_INTERVAL, PrefsKind.Int, 30),
        new(PREFS_ENABLE_AD_BREAK, PrefsKind.Bool, false),
        new(PREFS_AD_BREAK_INTERVAL, PrefsKind.Int, 180),
        new(PREFS_ENABLE_RESUME_ADS, PrefsKind.Bool, true),
        new(PREFS_RESUME_ADS_MIN_AWAY_SECONDS, PrefsKind.Int, DEFAULT_RESUME_ADS_MIN_AWAY_SECONDS),
        new(PREFS_ENABLE_APP_OPEN_AD, PrefsKind.Bool, true),
        new(PREFS_ENABLE_APP_OPEN_AD_FIRST_OPEN, PrefsKind.Bool, false),
        new(PREFS_ENABLE_CONTINUE_POPUP, PrefsKind.Bool, true),
        new(PREFS_ENABLE_RATING_POPUP, PrefsKind.Bool, true),
        new(PREFS_ENABLE_HIGHSCORE_SCREEN, PrefsKind.Bool, true),
        new(PREFS_ENABLE_SOUND_SELECT_BLOCK, PrefsKind.Bool, true),
        new(PREFS_ENABLE_SOUND_SHOW_BLOCKS, PrefsKind.Bool, false),
        new(PREFS_SPAWN_BLOCK_GROUPS, PrefsKind.String, ""),
        new(PREFS_SPAWN_ROADMAP, PrefsKind.String, ""),
        new(PREFS_FIT_WITH_SUGGESTION, PrefsKind.Bool, null, IsRead: false),
        new(PREFS_LINES_CONDITION_SUGGESTION, PrefsKind.Int, null, IsRead: false),
        new(PREFS_BLOCK_FOR_FIT_STRING, PrefsKind.String, DEFAULT_BLOCK_FOR_FIT_STRING),
        new(PREFS_NOT_MORE_BLOCK_IN_ONE_SPAWN, PrefsKind.String, DEFAULT_NOT_MORE_BLOCK_IN_ONE_SPAWN),

        new(PREFS_DID_REMOVE_ADS, PrefsKind.Bool, false),
        new(PREFS_WONT_SHOW_REMOVE_ADS, PrefsKind.Bool, false),
        new(PREFS_SHOWN_INTERSTITIAL_COUNT, PrefsKind.Int, 0),
        new(PREFS_LAST_WATCHED_VIDEO_DATE, PrefsKind.String, ""),
    };

    /// <summary>The composed family "prefs_watched_video_today_{provider}": int, default 0, one key per provider word.</summary>
    public static readonly PrefsKeyEntry WatchedVideoTodayFamily = new(PREFS_WATCHED_VIDEO_TODAY + "_{provider}", PrefsKind.Int, 0);

    /// <summary>The entry of a key (a composed counter key resolves to its family), or null for an unknown key.</summary>
    public static PrefsKeyEntry? Find(string key)
    {
        foreach (var e in All)
        {
            if (e.Key == key) return e;
        }

        return key.StartsWith(PREFS_WATCHED_VIDEO_TODAY + "_", StringComparison.Ordinal) ? WatchedVideoTodayFamily : null;
    }

    public static int DefaultInt(string key) => (int)RequireRead(key, PrefsKind.Int);

    public static bool DefaultBool(string key) => (bool)RequireRead(key, PrefsKind.Bool);

    public static float DefaultFloat(string key) => (float)RequireRead(key, PrefsKind.Float);

    public static string DefaultString(string key) => (string)RequireRead(key, PrefsKind.String);

    private static object RequireRead(string key, PrefsKind kind)
    {
        var e = Find(key) ?? throw new ArgumentException($"'{key}' is not a catalogued preference key.", nameof(key));
        if (e.Kind != kind) throw new ArgumentException($"'{key}' holds {e.Kind}, not {kind}.", nameof(key));
        return e.Default ?? throw new ArgumentException($"'{key}' is never read and has no default.", nameof(key));
    }
}
