/*
 * Checks the static preference helpers and the catalogue of keys with their defaults. PrefsUtils
 * works on the store of the current context, so each test that reads or writes values constructs a
 * GameContext first, even when it discards the reference. The catalogue supplies the fallback that
 * callers pass to the getters, and its entries must agree with the declared kind of value.
 */
using Kadro.Engine;

namespace Kadro.Tests.PlatformTests;

public class PrefsUtilsTests
{
    /// <summary>
    /// A null row stores nothing, so the default decides. In the other rows the default is the
    /// opposite of the expected result, which proves that the stored number wins: 2 and -1 read as
    /// false although the default is true.
    /// </summary>
    [Theory]
    [InlineData(null, true, true)]
    [InlineData(null, false, false)]
    [InlineData(1, false, true)]
    [InlineData(0, true, false)]
    [InlineData(2, true, false)]
    [InlineData(-1, true, false)]
    public void Booleans_read_true_only_for_a_stored_1(int? stored, bool defaultValue, bool expected)
    {
        var ctx = new GameContext();
        if (stored is int v) ctx.Preferences.SetInt("prefs_x", v);
        Assert.Equal(expected, PrefsUtils.GetBool("prefs_x", defaultValue));
    }

    [Fact]
    public void Writes_go_to_the_current_contexts_store_and_booleans_are_stored_as_1_and_0()
    {
        var store = new MemoryPreferenceStore();
        // The context is needed only for its side effect of becoming current; the assertions read
        // the store directly.
        _ = new GameContext(new GameContextOptions { Preferences = store });
        PrefsUtils.SetBool("prefs_on", true);
        PrefsUtils.SetBool("prefs_off", false);
        PrefsUtils.SetFloat("prefs_f", 0.25f);
        PrefsUtils.SetString("prefs_s", "text");
        PrefsUtils.Save();

        // The fallback -1 differs from both 1 and 0, so a key that was never written cannot pass
        // as a stored boolean.
        Assert.Equal(1, store.GetInt("prefs_on", -1));
        Assert.Equal(0, store.GetInt("prefs_off", -1));
        Assert.Equal(0.25f, PrefsUtils.GetFloat("prefs_f", 0));
        Assert.Equal("text", PrefsUtils.GetString("prefs_s", ""));
        Assert.True(PrefsUtils.HasKey("prefs_off"));
        Assert.False(PrefsUtils.HasKey("prefs_missing"));
        // Only the explicit Save counts as a save; the four setters before it do not.
        Assert.Equal(1, store.SaveCount);
    }

    [Fact]
    public void A_fresh_installation_reads_one_spin_one_switch_and_no_bomb()
    {
        _ = new GameContext();
        // The new context has nothing stored, so the read falls through to the catalogue default.
        // A changed default therefore changes what a new player starts with.
        int Read(string key) => PrefsUtils.GetInt(key, PrefsKeys.DefaultInt(key));
        Assert.Equal(1, Read(PrefsKeys.PREFS_ROTATE_COUNT));
        Assert.Equal(1, Read(PrefsKeys.PREFS_SWITCH_COUNT));
        Assert.Equal(0, Read(PrefsKeys.PREFS_BOMB_COUNT));
        Assert.Equal(-1, Read(PrefsKeys.PREFS_CHEST_REWARD_BOOSTER_TYPE));
        Assert.Equal("2,3,4,5,6,7,8,9,18,10,11,12,13,14,15,16",
            PrefsUtils.GetString(PrefsKeys.PREFS_BLOCK_FOR_FIT_STRING, PrefsKeys.DefaultString(PrefsKeys.PREFS_BLOCK_FOR_FIT_STRING)));
    }

    [Fact]
    public void Catalogue_keys_are_unique_prefixed_and_carry_defaults_of_their_kind()
    {
        Assert.Equal(PrefsKeys.All.Count, PrefsKeys.All.Select(e => e.Key).Distinct().Count());
        foreach (var e in PrefsKeys.All)
        {
            Assert.StartsWith("prefs_", e.Key);
            Assert.Equal(e.Key.ToLowerInvariant(), e.Key);
            // An entry that is not read must carry no default, so it has no type to check.
            if (!e.IsRead)
            {
                Assert.Null(e.Default);
                continue;
            }

            Type expected = e.Kind switch
            {
                PrefsKind.Int => typeof(int),
                PrefsKind.Float => typeof(float),
                PrefsKind.String => typeof(string),
                _ => typeof(bool),
            };
            Assert.IsType(expected, e.Default);
        }

        Assert.Equal("prefs_watched_video_today_admob", PrefsKeys.WatchedVideoToday("admob"));
        // Keys with a suffix share one family entry: the lookup returns that same object, and its
        // default of 0 applies to the full key.
        Assert.Same(PrefsKeys.WatchedVideoTodayFamily, PrefsKeys.Find("prefs_watched_video_today_iron"));
        Assert.Equal(0, PrefsKeys.DefaultInt("prefs_watched_video_today_iron"));
        // Asking for a default through a getter that does not fit the key throws, rather than
        // quietly giving false or 0.
        Assert.Throws<ArgumentException>(() => PrefsKeys.DefaultBool(PrefsKeys.PREFS_FIT_WITH_SUGGESTION));
        Assert.Throws<ArgumentException>(() => PrefsKeys.DefaultInt(PrefsKeys.PREFS_SOUND_SWITCH));
    }
}
