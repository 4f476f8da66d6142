/*
 * Checks how raw touches become button presses, piece drags or nothing at all. Input is queued on
 * the harness with Press, DragTo, Release or Lose and takes effect in the frames stepped
 * afterwards, so a Step has to follow before anything is asserted. The tests read the outcome from
 * the input controller's selection and touch state, from the popup and board, and from the number
 * of clips played.
 */
using System.Numerics;
using static Kadro.Tests.Game.Flow;

namespace Kadro.Tests.Game;

public class TouchFlowTests
{
    private static Vector2 PauseButton(GameHarness h) => Flat(Manager(h).header.Node.FindDeep("Pause Button")!.Position);

    [Theory]
    [InlineData(false, false, true)]
    // slid off and lifted elsewhere: no press
    [InlineData(true, false, false)]
    // slid off and back before lifting: a press
    [InlineData(true, true, true)]
    public void A_tagged_button_fires_only_when_the_finger_is_lifted_over_it(bool slideOff, bool comeBack, bool fires)
    {
        var h = Start();
        var button = PauseButton(h);
        // Taken as a baseline, so clicks played before this touch do not count towards the result.
        int clicks = Played(h, s => s.m_ClickClip);

        h.Press(button);
        h.Step(2);
        if (slideOff)
        {
            // Three units away on both axes takes the finger off the button while the touch is
            // still down.
            h.DragTo(button + new Vector2(-3, -3));
            h.Step(2);
        }

        if (comeBack)
        {
            h.DragTo(button);
            h.Step(2);
        }

        h.Release();
        h.Step(2);

        Assert.Equal(fires ? 1 : 0, Played(h, s => s.m_ClickClip) - clicks);
        Assert.Equal(fires, Manager(h).m_PausePopup.pIsShowing);
        // The selected tag must be cleared whether or not the button fired, or it would linger
        // into the next touch.
        Assert.Equal("", Manager(h).input.m_SelectedObjectTag);
    }

    [Fact]
    public void The_pause_popup_takes_the_touches_so_the_tray_behind_it_stays_put()
    {
        var h = Start();
        var game = Manager(h);
        game.ShowPausePopup();
        // Lets the popup finish appearing before the tray behind it is touched.
        h.StepSeconds(0.3f);
        var piece = game.spawner.GetBlock(1);
        h.Drag(SlotPoint(h, 1), Cell(h, 4, 4));
        h.Step(30);
        Assert.False(game.input.m_HasSelected);
        Assert.Same(piece, game.spawner.GetBlock(1));
        Assert.True(game.m_PausePopup.pIsShowing);
    }

    [Fact]
    public void A_touch_taken_away_mid_drag_sends_the_piece_back_unplaced()
    {
        var h = Start();
        var game = Manager(h);
        Arrange(h, Array.Empty<(int, int)>(), new Piece?[] { new(3), new(1), new(1) });
        var piece = game.spawner.GetBlock(0)!;

        Hold(h, 0, 2, 5);
        // The touch vanishes without a release. The game must still treat it as ended: failed
        // sound, piece back in its slot, preview cleared and touch state RELEASED.
        h.Input.Lose();
        h.Step(40);

        Assert.Equal(1, Played(h, s => s.m_PlacedFailedClip));
        Assert.Same(piece, game.spawner.GetBlock(0));
        Assert.Equal(piece.originalPosition, piece.Node.Position);
        Assert.False(game.board.GetElement(2, 5)!.pIsFilled);
        Assert.Equal(GridElementState.NORMAL, game.board.GetElement(2, 5)!.state);
        Assert.Equal(0, game.scoreController.currentScore);
        Assert.Equal(FingerTouchState.RELEASED, game.input.m_CurrentTouchState);
        Assert.False(game.input.m_HasSelected);

        // The next touch is a fresh one and places as usual.
        Place(h, 0, 2, 5);
        Assert.Equal(3, game.scoreController.currentScore);
    }

    [Fact]
    public void Pressing_empty_space_plays_the_touch_effect_selects_nothing_and_holds_the_ads_back_from_the_next_frame_on()
    {
        var h = Start();
        var ads = h.Find<AdManager>()!;
        var input = Manager(h).input;

        h.Press(Cell(h, 4, 4));
        h.Step();
        var ripples = new List<TouchRipple>();
        h.Context.Components.FindAll(ripples);
        // Single with a condition demands exactly one active ripple, so ripples that are present
        // but inactive do not disturb the check.
        var ripple = Assert.Single(ripples, r => r.Node.ActiveInHierarchy);
        Assert.True(Vector2.Distance(Cell(h, 4, 4), Flat(ripple.Node.Position)) < 1e-3f);
        // Ads follow the touch one frame late: still allowed in the frame of the press, blocked
        // from the next, and allowed again one frame after the release was handled.
        Assert.True(ads.pCanInteractWithAds);
        Assert.False(input.m_HasSelected);
        Assert.Equal("", input.m_SelectedObjectTag);
        Assert.Equal(FingerTouchState.PRESSED, input.m_CurrentTouchState);

        h.Step();
        Assert.False(ads.pCanInteractWithAds);

        h.Release();
        h.Step();
        Assert.Equal(FingerTouchState.RELEASED, input.m_CurrentTouchState);
        h.Step();
        Assert.True(ads.pCanInteractWithAds);
        // With no piece under the finger, the release must not be taken for a failed drop.
        Assert.Equal(0, Played(h, s => s.m_PlacedFailedClip));
        Assert.Equal(0, Played(h, s => s.m_ChooseBlockClip));
    }
}
