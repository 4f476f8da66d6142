/*
 * Plays whole matches through the game harness to check how booster stocks are loaded, spent,
 * rewarded, stored and shown on the buttons. Each test builds its own match, presses buttons or
 * calls the reward methods, steps frames so the effects can run, then compares the controller's
 * counts with the button labels, tray pieces, preferences or logged events. Switch gets the
 * closest look, because it replaces the whole tray over several frames and must work with Spin
 * mode.
 */
using Kadro.Engine;
using static Kadro.Tests.Boosters.BoosterFlow;
using static Kadro.Tests.Game.Flow;

namespace Kadro.Tests.Boosters;

public class BoosterStockTests
{
    /// <summary>
    /// The order is rotate, switch, bomb, so "x2", "x0", "x2" reads as two spins, no switch and two
    /// bombs.
    /// </summary>
    private static string[] Labels(GameHarness h) =>
        new[] { BoosterType.ROTATE, BoosterType.SWITCH, BoosterType.BOMB }.Select(t => Controller(h).ButtonFor(t)!._rotateCountText!.Text).ToArray();

    [Fact]
    public void Stocks_start_at_one_one_and_none_and_every_change_survives_a_restart()
    {
        // Both matches of this test share this store, and it is what carries the counts over. No
        // stock is written to it, so the first labels show the starting values.
        var store = new MemoryPreferenceStore();
        store.SetInt(PrefsKeys.PREFS_SHOWN_TUTORIAL, 1);
        var h = Start(preferences: store);
        Assert.Equal(new[] { "x1", "x1", "x0" }, Labels(h));

        // From 1, 1, 0: the press spends the switch, two rewards bring the bomb to 2, and one
        // reward brings rotate to 2.
        TapButton(h, BoosterType.SWITCH);
        Manager(h).RewardBombByWatchingVideo();
        Manager(h).RewardBombByWatchingVideo();
        Manager(h).RewardRotateByWatchingVideo();
        h.Step();
        Assert.Equal(new[] { "x2", "x0", "x2" }, Labels(h));
        // A reward is no use: only the switch was spent.
        Assert.Equal(1, Logged(h, "use_switch"));
        Assert.Equal(0, Logged(h, "use_bomb") + Logged(h, "use_spin"));

        // The first match is never closed or told it lost focus, so the counts must already be in
        // the store by now.
        var next = Start(preferences: store);
        Assert.Equal(new[] { "x2", "x0", "x2" }, Labels(next));
        Assert.Equal((2, 0, 2), (Controller(next).pRotateRemainingCount, Controller(next).pSwitchRemainingCount, Controller(next).pBombRemainingCount));
    }

    [Fact]
    public void A_stock_at_zero_does_nothing_and_the_tutorial_greys_every_button_out()
    {
        var h = StartWith(rotate: 0, @switch: 0, bomb: 0);
        // Kept to compare by reference: a switch that went through would put a different piece in
        // the slot.
        var before = Manager(h).spawner.GetBlock(0);
        TapButton(h, BoosterType.SWITCH);
        TapButton(h, BoosterType.BOMB);
        h.Step(5);
        Assert.Same(before, Manager(h).spawner.GetBlock(0));
        Assert.False(Controller(h).enabledBomb);
        Assert.Null(Manager(h).spawner.GetBlockBomb());

        var boosters = Controller(h);
        boosters.DisableAllRotate();
        foreach (var t in new[] { BoosterType.ROTATE, BoosterType.SWITCH, BoosterType.BOMB })
        {
            var b = boosters.ButtonFor(t)!;
            Assert.False(b.pIsEnabled);
            Assert.True(b.m_DisableRenderer!.Visible);
            Assert.False(b.m_PlusObject!.ActiveSelf);
        }

        // A greyed-out button takes no press.
        boosters.RewardSwitchByWatchingVideo();
        // The reward has just raised this stock from 0 to 1, so an empty stock cannot be what
        // stops the press. If it got through, the count would drop back to 0.
        TapButton(h, BoosterType.SWITCH);
        Assert.Equal(1, boosters.pSwitchRemainingCount);
        boosters.EnableAllRotate();
        Assert.All(new[] { BoosterType.ROTATE, BoosterType.SWITCH, BoosterType.BOMB }, t => Assert.True(boosters.ButtonFor(t)!.pIsEnabled));
    }

    [Fact]
    public void Switch_replaces_the_tray_by_three_single_squares_and_leaves_the_turn_and_shape_counters_alone()
    {
        var h = StartWith(@switch: 2);
        // Only the middle slot holds a piece, so the test also shows that Switch fills slots that
        // were empty.
        Arrange(h, Array.Empty<(int, int)>(), new Piece?[] { null, new(5), null });
        var spawner = Manager(h).spawner;
        int turn = spawner.spawnedCount;
        var counters = spawner.blockSpawnDataList.Select(d => d.spawnedCountOnARow).ToArray();
        int tally = Manager(h).board.typeCountDictionary.Values.Sum();
        var old = spawner.GetBlock(1)!;

        // Frame by frame: the tray breaks and empties, the single squares come in unseen, then they grow.
        Manager(h).SelectBoosterSwitch();
        var seen = new List<string>();
        for (int f = 0; f < 4; f++)
        {
            var pieces = Enumerable.Range(0, 3).Select(spawner.GetBlock).ToArray();
            // The order of the cases matters: hidden squares also have Id 1, so the zero scale is
            // tested before the plain Id. Any mixed tray, such as null, 5, null, falls through to
            // "old tray".
            string state = pieces.All(p => p == null) ? "empty"
                : pieces.All(p => p != null && p.Id == 1 && p.Node.LocalScale.X == 0) ? "hidden squares"
                : pieces.All(p => p != null && p.Id == 1) ? "showing squares" : "old tray";
            // Repeated states are recorded once, so the test fixes the order of the phases and not
            // the exact length of each.
            if (seen.Count == 0 || seen[^1] != state) seen.Add(state);
            h.Step();
        }

        // Only leading "old tray" entries are dropped; one appearing later would break the
        // sequence.
        Assert.Equal(new[] { "empty", "hidden squares", "showing squares" }, seen.SkipWhile(s => s == "old tray"));
        h.Step(20);

        for (int i = 0; i < 3; i++)
        {
            var piece = spawner.GetBlock(i);
            Assert.NotNull(piece);
            Assert.Equal(1, piece!.Id);
            Assert.Empty(piece.starCoordinates);
            Assert.Equal(BlockSpawner.TRAY_SCALE, piece.Node.LocalScale.X, 3);
        }

        Assert.False(h.Context.Pool.IsOut(old.Node));
        Assert.Equal(turn, spawner.spawnedCount);
        Assert.Equal(counters, spawner.blockSpawnDataList.Select(d => d.spawnedCountOnARow).ToArray());
        // The new squares join the colour tally.
        Assert.Equal(tally + 3, Manager(h).board.typeCountDictionary.Values.Sum());
        Assert.Equal(1, Controller(h).pSwitchRemainingCount);
        // The default of -1 tells a missing key from a stored count.
        Assert.Equal(1, h.Preferences.GetInt(PrefsKeys.PREFS_SWITCH_COUNT, -1));
        Assert.Equal(1, Logged(h, "use_switch"));
    }

    [Fact]
    public void Switch_in_spin_mode_brings_the_new_squares_into_spin_mode_without_spending_a_spin()
    {
        var h = StartWith(rotate: 2, @switch: 1);
        Arrange(h, Array.Empty<(int, int)>(), new Piece?[] { new(3), new(3), new(3) });
        TapButton(h, BoosterType.ROTATE);
        TapPiece(h, 0);
        TapButton(h, BoosterType.SWITCH);
        h.Step(20);
        var spawner = Manager(h).spawner;
        Assert.All(Enumerable.Range(0, 3), i => Assert.True(spawner.GetBlock(i)!.pIsRotateMode));
        Assert.Equal(3, spawner.pRotateIndicators.Count);
        // Leaving the mode after a turn normally costs one spin, but the turned piece went away
        // with the old tray, so the stock stays at 2.
        TapButton(h, BoosterType.ROTATE);
        Assert.Equal(2, Controller(h).pRotateRemainingCount);
    }

    [Theory]
    [InlineData(BoosterType.ROTATE)]
    [InlineData(BoosterType.SWITCH)]
    [InlineData(BoosterType.BOMB)]
    public void A_plus_opens_the_rewarded_offer_of_its_booster_and_grants_nothing_by_itself(BoosterType type)
    {
        // The default stocks are 1, 1 and 0, so the offer is tested both with and without stock.
        var h = StartWith();
        var boosters = Controller(h);
        var before = (boosters.pRotateRemainingCount, boosters.pSwitchRemainingCount, boosters.pBombRemainingCount);
        var popup = h.Find<GUIRewardedVideoPopup>()!;
        var plus = boosters.ButtonFor(type)!.m_PlusObject!;
        h.Tap(Flat(plus.Position));
        Assert.True(h.StepUntil(() => popup.pStatus == BasePopup.StatusEnums.Shown, 60));
        Assert.Equal(type, popup.pBoosterType);
        // The offer shows the booster's own picture, the one on its button.
        Assert.Same(type switch { BoosterType.ROTATE => BoosterArt.SpinIcon, BoosterType.SWITCH => BoosterArt.SwitchIcon, _ => BoosterArt.BombIcon },
            popup._boosterIcon!.Picture);
        Assert.Equal(before, (boosters.pRotateRemainingCount, boosters.pSwitchRemainingCount, boosters.pBombRemainingCount));
        // The press went to the "+", not to the button under it.
        Assert.False(boosters.enabledRotate || boosters.enabledBomb);
        // Switch has no mode flag to check, so a press that leaked through to its button is looked
        // for in the log.
        Assert.Equal(0, Logged(h, "use_switch"));
    }
}
