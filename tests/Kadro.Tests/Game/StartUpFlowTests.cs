/*
 * Follows the game from launch to the first playable tray, along with the analytics queue, the
 * services check, the layout and the debug overlay. Tests that watch the loading phase build the
 * harness with start: false, write their preferences, call KadroApp.Start and wait for the
 * services check; the others let Flow.Start carry them through to play. Preferences and injected
 * failures have to be in place before the start, because start-up acts on them. Timing checks
 * subtract the clock's current value, so they hold however long the earlier steps took.
 */
using System.Numerics;
using Kadro.Services;
using Kadro.Services.Firebase;
using Quenda.Analytics;

namespace Kadro.Tests.Game;

public class StartUpFlowTests
{
    [Fact]
    public void First_start_offline_waits_out_the_limit_fills_the_bar_and_shows_the_tray()
    {
        // The harness is left unstarted so that the tutorial can be marked as shown first;
        // otherwise the lesson would run and take over the board and tray.
        var h = new GameHarness(seed: 2, start: false);
        h.Preferences.SetInt(PrefsKeys.PREFS_SHOWN_TUTORIAL, 1);
        KadroApp.Start(h.Context);
        Flow.AwaitServicesCheck(h);
        var game = Flow.Manager(h);
        var loading = h.Find<GUILoading>()!;

        // Nothing answers offline: the start-up sits on the loading screen for its whole limit.
        h.StepSeconds(GameManager.STARTUP_WAIT_LIMIT - 0.2f - h.Context.Clock.Time);
        // The clock now stands 0.2 seconds short of the limit, so the game must still be starting
        // up, with the bar past half but not full and the board not yet configured.
        Assert.Equal(GameState.StartUp, game.pState);
        Assert.True(loading.m_Layer!.Enabled);
        Assert.InRange(loading.progress, 0.5f, 0.9999f);
        Assert.False(game.board.pIsConfigured);

        bool barFull = false;
        Assert.True(h.StepUntil(() =>
        {
            // A full bar counts only while the loading layer is still visible. The layer is off
            // once play begins, so the moment has to be caught during the stepping.
            barFull |= loading.m_Layer.Enabled && loading.progress >= 1f;
            return game.pState == GameState.Playing;
        }, 60 * 5));
        // The limit, then the bar's last second, half a second and the transition.
        Assert.InRange(h.Context.Clock.Time, GameManager.STARTUP_WAIT_LIMIT + 1f, GameManager.STARTUP_WAIT_LIMIT + 2.5f);
        Assert.True(barFull, "the loading bar never completed while shown");
        Assert.False(loading.m_Layer.Enabled);

        // Gives the dealt pieces time to grow to their tray scale.
        h.StepSeconds(1);
        for (int i = 0; i < 3; i++)
        {
            var block = game.spawner.GetBlock(i)!;
            Assert.Equal(BlockSpawner.TRAY_SCALE, block.Node.LocalScale.X, 3);
        }

        // Compares the complete list, so an extra, missing or reordered event fails the test.
        Assert.Equal(new[] { "first_start_loading", "first_loading_complete" }, Flow.SentNames(h));
        Assert.Empty(h.Log.Errors);
    }

    [Fact]
    public void Events_wait_for_the_services_and_ten_seconds_then_arrive_after_those_sent_directly()
    {
        var h = new GameHarness(seed: 2, start: false);
        h.Preferences.SetInt(PrefsKeys.PREFS_SHOWN_TUTORIAL, 1);
        KadroApp.Start(h.Context);
        Flow.AwaitServicesCheck(h);
        h.Step();
        Assert.True(Flow.Manager(h).pFirebaseReadyToUse);
        // The queued event is first_start_loading, which is held back even though the services are
        // already reported ready.
        Assert.Equal(1, AnalyticsHelper.QueuedCount);

        // An event logged now goes straight out and so overtakes the one that has been queued
        // since start-up.
        AnalyticsHelper.LogEvent("probe");
        // Measured on RealTime, not on the game clock Time used for the start-up limit. It stops
        // at 9.5 seconds, and the 0.6 added further down carries it to 10.1, just past the
        // ten-second mark.
        h.StepSeconds(9.5f - h.Context.Clock.RealTime);
        Assert.Equal(new[] { "probe" }, Flow.SentNames(h));
        Assert.Equal(1, AnalyticsHelper.QueuedCount);

        h.StepSeconds(0.6f);
        Assert.Equal(new[] { "probe", "first_start_loading" }, Flow.SentNames(h).Take(2));
        Assert.Equal(0, AnalyticsHelper.QueuedCount);
    }

    [Fact]
    public void A_second_start_logs_no_first_start_events()
    {
        var first = Flow.Start();
        // Losing focus makes the first game save, so the cloned preferences describe an
        // installation that has already been opened.
        first.LoseFocus();
        var h = Flow.Start(preferences: first.Preferences.Clone());
        h.StepSeconds(1);
        Assert.DoesNotContain(Flow.SentNames(h), n => n.StartsWith("first_", StringComparison.Ordinal));
        // One opening is counted per start, and the second start continues from the stored 1.
        Assert.Equal(2, h.Preferences.GetInt(PrefsKeys.PREFS_OPENED_GAME_TIME, 0));
    }

    [Fact]
    public void A_failing_services_check_is_logged_and_nothing_is_ever_sent_or_fetched()
    {
        // The failure is planted before start-up, so the check throws the first time it runs.
        var h = Flow.Start(beforeStart: h => PlayServicesBridge.For(h.Context).Failure = new InvalidOperationException("no bridge"));
        h.StepSeconds(5);

        Assert.Contains("D IsPlayServiceAvailable Exception: no bridge", h.Log.Lines);
        var game = Flow.Manager(h);
        Assert.False(game.pFirebaseReadyToUse);
        Assert.Null(FirebaseCore.For(h.Context).LastStatus);
        Assert.DoesNotContain(h.Log.Lines, l => l.Contains("Remote is fetching data", StringComparison.Ordinal));
        Assert.Empty(Flow.SentNames(h));
        // Without ready services the queue is never emptied: both first-start events are still in
        // it after five more seconds.
        Assert.Equal(2, AnalyticsHelper.QueuedCount);
        // The game itself goes on with the built-in tables.
        Assert.Equal(GameState.Playing, game.pState);
        Assert.NotNull(game.spawner.GetBlock(0));
    }

    /// <summary>
    /// In the tall rows the switch moves just the score group, from 0.83 to 0.3. At 9:16, switching
    /// boosters off also drops the board from 0.55 to 0 and lifts the tray from -7.69 to -6.8 into
    /// the space of the hidden booster row.
    /// </summary>
    [Theory]
    // 9:18 is tall: its own column whatever the booster switch says, except the score group and what is shown
    [InlineData(720, 1440, true, 0.83f, 0.5f, -6.15f, -8.18f, -0.76f, 6.64f, 3.8f, 6.46f, 8.25f)]
    [InlineData(720, 1440, false, 0.3f, 0.5f, -6.15f, -8.18f, -0.76f, 6.64f, 3.8f, 6.46f, 8.25f)]
    // exactly 9:16 is not tall
    [InlineData(720, 1280, true, 0.83f, 0.55f, -5.87f, -7.69f, -0.76f, 6.43f, 3.8f, 6.25f, 7.75f)]
    [InlineData(720, 1280, false, 0.3f, 0f, -5.87f, -6.8f, -0.76f, 6.43f, 3.8f, 6.25f, 7.75f)]
    public void The_screen_groups_follow_the_screen_shape_and_the_booster_switch(int width, int height, bool boosters,
        float scoreY, float boardY, float bonusY, float trayY, float starX, float starY, float chestX, float chestY, float menuY)
    {
        var h = Flow.Start(width: width, height: height,
            beforeStart: h => h.Preferences.SetInt(PrefsKeys.PREFS_ENABLE_BOOSTERS, boosters ? 1 : 0));
        var game = Flow.Manager(h);

        Assert.Equal(new Vector3(0, scoreY, 0), game.m_ScoreGroupNode.LocalPosition);
        Assert.Equal(new Vector3(0, boardY, 0), game.m_BoardNode.LocalPosition);
        Assert.Equal(new Vector3(0, bonusY, 0), game.m_BonusGroupNode.LocalPosition);
        Assert.Equal(new Vector3(0, trayY, 0), game.m_BlockGroupNode.LocalPosition);
        Assert.Equal(new Vector3(starX, starY, 0), game.m_StarProgressNode.LocalPosition);
        Assert.Equal(new Vector3(chestX, chestY, 0), game.m_ChestNode.LocalPosition);
        Assert.Equal(new Vector3(0, menuY, 0), game.m_MenuNode!.LocalPosition);
        // The switch decides whether the chest, star progress and bonus groups are shown, but
        // their positions are still set while they are hidden.
        Assert.Equal(boosters, game.m_ChestNode.ActiveSelf);
        Assert.Equal(boosters, game.m_StarProgressNode.ActiveSelf);
        Assert.Equal(boosters, game.m_BonusGroupNode.ActiveSelf);
        // The tray sits where the layout put it, so its pieces are picked up there.
        Assert.Equal(trayY, game.spawner.GetBlock(1)!.Node.Position.Y, 3);
    }

    [Fact]
    public void The_debug_overlay_names_the_spawn_count_the_suggested_fit_and_each_slot_group()
    {
        var h = Flow.Start();
        var game = Flow.Manager(h);

        // The overlay methods are called directly with made-up values, so the expected texts do
        // not depend on what the spawner dealt.
        game.UpdateDebugSpawnedCountText(7);
        game.UpdateDebugFitBlockDataText(5, BlockAngle.ANGLE_90);
        game.UpdateDebugGroupIdInBottomBlock(1, 3, BlockAngle.ANGLE_180, "2,4");
        Assert.Equal("Spawned: 7\nDifficulty: 0", game.m_SpawnedCountText!.Text);
        Assert.Equal("Fit Block Id: 5 | Angle: 90", game.m_BlockFitDataText!.Text);
        // The first argument, 1, picks the slot's text and does not appear in it. The space before
        // the line break belongs to the expected string.
        Assert.Equal("Block 3 angle 180 \nIn Group 2,4", game.m_GroupIdTextInBottomBlocks[1]!.Text);

        // Picking up a piece clears the suggestion line.
        h.Press(Flow.SlotPoint(h, 0));
        // The press is handled during this frame, and picking up the piece is what empties the
        // line.
        h.Step();
        Assert.Equal("", game.m_BlockFitDataText.Text);
    }
}
