/*
 * Checks how collected stars fill the chest bar and how a full bar pays out a booster. The tests
 * hand star positions straight to the booster controller instead of clearing lines, then step
 * frames until the flights and the bar's animation are over. They compare the bar, the stored
 * preferences, the sounds and the chest's bubble, which is also opened and closed by taps.
 */
using System.Numerics;
using Kadro.Engine;
using static Kadro.Tests.Boosters.BoosterFlow;
using static Kadro.Tests.Game.Flow;

namespace Kadro.Tests.Boosters;

public class StarChestTests
{
    /// <summary>
    /// Start points for the flights: the first grid index runs from 0 and the second stays 2, so a
    /// count of 3 gives cells (0,2), (1,2) and (2,2).
    /// </summary>
    private static List<Vector3> Stars(GameHarness h, int count) =>
        Enumerable.Range(0, count).Select(i => Manager(h).board.GetWorldPositionByGridIndex(i, 2)).ToList();

    /// <summary>
    /// Both parts are needed: after the last star lands the bar may still be moving, and a fill
    /// width read then would be an in-between value.
    /// </summary>
    private static bool Settled(GameHarness h) =>
        Controller(h).pFlyingStarCount == 0 && !Controller(h)._starProgress!.pIsAnimating;

    [Fact]
    public void A_fresh_install_fills_the_bar_in_sixths_and_its_first_chest_pays_a_bomb_that_flies_to_its_button()
    {
        var h = Start();
        var boosters = Controller(h);
        var bar = boosters._starProgress!;
        Assert.Equal(0, bar.pChestCollectedStars);
        Assert.False(bar.pFillWidth > 0);
        Assert.Equal(BoosterType.BOMB, bar.currentBoosterType);
        // Five marks split the bar into sixths.
        var marks = bar.pIndicators.Where(m => m.ActiveSelf).Select(m => m.LocalPosition.X).ToArray();
        // The floats are compared exactly and in order, so the expected values keep this order of
        // operations; multiplying before dividing could round differently.
        Assert.Equal(Enumerable.Range(1, 5).Select(i => bar.pContainerWidth / 6 * i), marks);

        boosters.CollectStars(Stars(h, 1));
        // The star counts as flying as soon as the call returns, before any frame is stepped.
        Assert.Equal(1, boosters.pFlyingStarCount);
        Assert.True(h.StepUntil(() => Settled(h), 300));
        Assert.Equal(1, h.Preferences.GetInt(PrefsKeys.PREFS_CHEST_COLLECTED_STARS, -1));
        Assert.Equal(bar.pContainerWidth / 6, bar.pFillWidth, 2);

        // One star is already stored, so these five make six and fill the bar.
        boosters.CollectStars(Stars(h, 5));
        bool opened = false;
        Assert.True(h.StepUntil(() =>
        {
            // Remembered across frames, because the animator may have left the open state by the
            // time the bomb reaches the stock.
            opened |= boosters._chestAnimator!.CurrentState == BoosterController.CHEST_OPEN_STATE;
            return boosters.pBombRemainingCount == 1;
        }, 60 * 12));
        Assert.True(opened);
        Assert.Equal(0, bar.pChestCollectedStars);
        Assert.Equal(0, h.Preferences.GetInt(PrefsKeys.PREFS_CHEST_COLLECTED_STARS, -1));
        Assert.Equal(1, h.Preferences.GetInt(PrefsKeys.PREFS_BOMB_COUNT, -1));
        Assert.Equal("x1", boosters._boosterBombButton!._rotateCountText!.Text);
        Assert.True(boosters._boosterBombButton._receivedEffect!.ActiveSelf);
        Assert.Equal(1, Played(h, s => s.m_BoxOpeningClip));
        Assert.Equal(1, Played(h, s => s.m_BoosterIconFlyingClip));
        // Each of the six stars rang its own step of the bar.
        foreach (var clip in h.Find<SoundManager>()!.m_AddStarClips) Assert.Equal(1, h.Audio.CountPlayed(clip.Name));

        // The bubble then tells what the next chest pays, with "x1".
        var popup = boosters._chestPopup!;
        Assert.True(popup.pIsShowing);
        var next = (BoosterType)h.Preferences.GetInt(PrefsKeys.PREFS_CHEST_REWARD_BOOSTER_TYPE, -1);
        Assert.Equal(bar.currentBoosterType, next);
        Assert.Same(next switch { BoosterType.ROTATE => popup._iconRotateSprite, BoosterType.SWITCH => popup._iconSwitchSprite, _ => popup._iconBombSprite },
            popup._iconRenderer!.Picture);
        Assert.Equal("x1", popup._amountText!.Text);
        // Nothing is tapped here: the bubble has to close by itself within 300 frames.
        Assert.True(h.StepUntil(() => !popup.pIsShowing, 60 * 5));
        Assert.Empty(h.Log.Errors);
    }

    [Fact]
    public void Three_stars_on_five_pay_the_chest_with_the_first_and_leave_two_sixths()
    {
        var h = StartWith(also: g =>
        {
            g.Preferences.SetInt(PrefsKeys.PREFS_CHEST_COLLECTED_STARS, 5);
            g.Preferences.SetInt(PrefsKeys.PREFS_CHEST_REWARD_BOOSTER_TYPE, (int)BoosterType.SWITCH);
        });
        var boosters = Controller(h);
        var bar = boosters._starProgress!;
        Assert.Equal(5 * bar.pContainerWidth / 6, bar.pFillWidth, 2);
        // 5 + 3 = 8 stars: six pay for the chest and 8 - 6 = 2 stay in the bar.
        boosters.CollectStars(Stars(h, 3));
        Assert.True(h.StepUntil(() => Settled(h), 60 * 10));
        Assert.Equal(2, bar.pChestCollectedStars);
        Assert.Equal(2 * bar.pContainerWidth / 6, bar.pFillWidth, 2);
        // Waited for separately, since a settled bar does not mean the booster has reached the
        // stock. The type paid is the one stored during setup, not the newly drawn one.
        Assert.True(h.StepUntil(() => boosters.pSwitchRemainingCount == 2, 60 * 6));
        // Once a chest type has been stored, the next is drawn from all three.
        Assert.InRange(h.Preferences.GetInt(PrefsKeys.PREFS_CHEST_REWARD_BOOSTER_TYPE, -1), 0, 2);
    }

    [Fact]
    public void Tapping_the_chest_opens_its_bubble_and_any_press_closes_it()
    {
        var h = Start();
        var boosters = Controller(h);
        var popup = boosters._chestPopup!;
        var chest = Flat(Manager(h).m_ChestNode.Position);
        h.Tap(chest);
        // Gives the bubble time to grow to full scale, which is checked below to two decimals.
        h.Step(40);
        Assert.True(popup.pIsShowing);
        Assert.Same(popup._iconBombSprite, popup._iconRenderer!.Picture);
        Assert.Equal(1f, popup.Node.LocalScale.X, 2);

        // With the bubble open, a tap on the chest itself must close it and not open it again.
        h.Tap(chest);
        h.Step(30);
        Assert.False(popup.pIsShowing);

        h.Tap(chest);
        h.Step(40);
        // The same must hold for a press away from the chest, here on a board cell.
        h.Tap(Cell(h, 5, 5));
        h.Step(30);
        Assert.False(popup.pIsShowing);
        Assert.Equal(0f, popup.Node.LocalScale.X, 2);
    }
}
