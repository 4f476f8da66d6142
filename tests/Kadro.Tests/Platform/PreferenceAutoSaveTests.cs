/*
 * Checks when changed preferences are written to disk without an explicit save: after a delay of
 * some seconds, at once on losing focus, and again after failed writes. Each test runs a whole app
 * context over a JSON store in a temporary directory and advances time by stepping frames of 1/60
 * s. The result is read through a second store on the same directory.
 */
using Kadro.Engine;

namespace Kadro.Tests.PlatformTests;

public class PreferenceAutoSaveTests
{
    /// <summary>
    /// One frame is stepped before returning, so a test's own change comes after the app's first
    /// frame.
    /// </summary>
    private static (GameContext Ctx, JsonFilePreferenceStore Store) Start(TempDir dir)
    {
        var store = new JsonFilePreferenceStore(dir.Path, new MemoryLogSink());
        var ctx = KadroApp.CreateContext(new KadroAppOptions { Seed = 1, Preferences = store });
        KadroApp.Start(ctx);
        ctx.Step(1f / 60f);
        return (ctx, store);
    }

    /// <summary>
    /// A new store has to load from the directory, so it cannot see values held only in the tested
    /// store's memory. A result of -1 means the key is not on disk.
    /// </summary>
    private static int OnDisk(TempDir dir, string key) => new JsonFilePreferenceStore(dir.Path, new MemoryLogSink()).GetInt(key, -1);

    [Fact]
    public void Unsaved_changes_reach_the_disk_a_few_seconds_later_without_an_explicit_save()
    {
        using var dir = new TempDir();
        var (ctx, store) = Start(dir);
        store.SetInt("prefs_sound_switch", 0);

        // 240 frames make 4 s, too early for the write. The next 120 bring the total to 6 s, past
        // the 5 s delay.
        for (int i = 0; i < 60 * 4; i++) ctx.Step(1f / 60f);
        Assert.Equal(-1, OnDisk(dir, "prefs_sound_switch"));

        for (int i = 0; i < 60 * 2; i++) ctx.Step(1f / 60f);
        Assert.Equal(0, OnDisk(dir, "prefs_sound_switch"));
        Assert.False(store.HasUnsavedChanges);
    }

    [Fact]
    public void Losing_focus_writes_unsaved_changes_at_once_and_an_unchanged_store_is_not_rewritten()
    {
        using var dir = new TempDir();
        var (ctx, store) = Start(dir);
        store.SetInt("prefs_bomb_count", 3);
        ctx.QueueFocus(false);
        ctx.Step(1f / 60f);
        Assert.Equal(3, OnDisk(dir, "prefs_bomb_count"));

        int saves = store.SaveCount;
        // Focus is given back first, so the second loss is a real change of state and the equal
        // save count comes from the store being unchanged.
        ctx.QueueFocus(true);
        ctx.Step(1f / 60f);
        ctx.QueueFocus(false);
        ctx.Step(1f / 60f);
        Assert.Equal(saves, store.SaveCount);
    }

    [Fact]
    public void A_failing_disk_is_retried_with_a_growing_delay_and_the_values_stay_in_memory()
    {
        using var dir = new TempDir();
        var log = new MemoryLogSink();
        var store = new JsonFilePreferenceStore(dir.Path, log) { WrapWriteStream = _ => throw new IOException("No space left on device") };
        var ctx = KadroApp.CreateContext(new KadroAppOptions { Seed = 1, Preferences = store });
        KadroApp.Start(ctx);
        store.SetInt("prefs_bomb_count", 900);

        // 3600 frames make one minute. Retries fall at 5, 15 and 35 s; with the delay doubled
        // again to 40 s the next would come at 75 s, outside the run.
        for (int i = 0; i < 60 * 60; i++) ctx.Step(1f / 60f);

        // Failures at 5 s, then 10 s and 20 s later: three retries in a minute, not one per frame or per 5 s.
        // The game's own explicit saves during start-up (tables stored, tutorial completed) fail too and add a
        // few more; a save every 5 s would fail 12 times and one per frame thousands.
        var failures = log.Errors.Where(e => e.Contains("could not be saved")).ToList();
        Assert.InRange(failures.Count, 3, 8);
        Assert.Equal(900, store.GetInt("prefs_bomb_count", 0));

        // With the throwing wrapper removed, the focus loss saves at once instead of waiting out
        // the long retry delay.
        store.WrapWriteStream = null;
        ctx.QueueFocus(false);
        ctx.Step(1f / 60f);
        Assert.Equal(900, OnDisk(dir, "prefs_bomb_count"));
    }
}
