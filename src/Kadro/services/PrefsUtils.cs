using Kadro.Engine;

/// <summary>
/// The game's typed access to the preference store of <see cref="GameContext.Current"/>. Booleans are
/// integers: true is 1, false is 0, and only a stored 1 reads as true (a stored 2 reads false).
/// A missing key yields the default passed by the reader; defaults are never stored.
/// Keys and their defaults are catalogued in <see cref="PrefsKeys"/>.
/// </summary>
public static class PrefsUtils
{
    private static IPreferenceStore Store => GameContext.Current.Preferences;

    public static int GetInt(string key, int defaultValue) => Store.GetInt(key, defaultValue);

    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    public static bool GetBool(string key, bool defaultValue) => Store.GetInt(key, defaultValue ? 1 : 0) == 1;

    public static void SetBool(string key, bool state) => Store.SetInt(key, state ? 1 : 0);

    public static float GetFloat(string key, float defaultValue) => Store.GetFloat(key, defaultValue);

    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);

    public static string GetString(string key, string defaultValue) => Store.GetString(key, defaultValue);

    public static void SetString(string key, string value) => Store.SetString(key, value);

    public static bool HasKey(string key) => Store.HasKey(key);

    /// <summary>Makes every write so far durable.</summary>
    public static void Save() => Store.Save();
}
