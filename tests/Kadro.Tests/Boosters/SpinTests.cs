using Kadro.Engine;
using static Kadro.Tests.Boosters.BoosterFlow;
using static Kadro.Tests.Game.Flow;

namespace Kadro.Tests.Boosters;

public class SpinTests
{
    /// <summary>
    /// Steps after Spin was pressed once: "T0" taps the piece in slot 0 (a quarter turn), "P0" places
    /// it where it fits, "S" presses the Spin button, "F0" releases the piece where it fits and presses
    /// Spin while it is still flying onto the board ("FF0" presses it twice). The piece in slot 0 is
    /// dealt at <paramref name="dealtAt"/> degrees.
    /// </summary>
    [Theory]
    [InlineData(1, "T0 P0", 1, false)] // the last Spin spent on a turned piece ends the mode
    [InlineData(3, "T0 P0", 1, true)]
    [InlineData(3, "P0", 0, true)] // a piece placed as it was costs nothing
    [InlineData(3, "T0 T1 S", 1, false)] // two turned, mode off: one, not two
    [InlineData(3, "T0 T0 T0 T0 P0", 0, true)] // turned back to where it was
    [InlineData(3, "T0 T0 T0 T0 S", 0, false)]
    [InlineData(3, "T0 P0 T1 P1", 2, true)] // every turned piece placed costs one
    [InlineData(3, "T0 S S T1 S", 2, false)] // each time the mode goes off after a turn
    [InlineData(3, "T0 P0 S", 0 + 1, false)] // the placed piece was paid; the rest were not turned
    // Charged for turning in this Spin session, never for the angle a piece has.
    [InlineData(3, "P0", 0, true, 90)] // dealt turned, placed as dealt
    [InlineData(3, "S", 0, false, 90)]
    [InlineData(3, "T0 S S P0", 1, true)] // turned in an earlier session, paid when it ended
    [InlineData(3, "T0 S S S", 1, false)]
    // The piece flying onto the board is still its slot's.
    [InlineData(3, "T0 F0", 1, false)] // turned, released, Spin off before it lands
    [InlineData(3, "F0", 0, false, 90)] // dealt turned and never touched
    [InlineData(3, "T0 FF0", 1, true)] // off and on again before it lands: paid once
    [InlineData(1, "T0 F0", 1, false)]
    public void Spin_costs_one_per_turned_piece_placed_or_once_when_switched_off_after_turning(int stock, string steps, int spent, bool modeOnAtEnd, int dealtAt = 0)
    {
        var h = StartWith(rotate: stock);
        Arrange(h, Array.Empty<(int, int)>(), new Piece?[] { new(3, GridElementType.Red, dealtAt), new(3, GridElementType.Green), new(3) });
        var boosters = Controller(h);
        var spawner = Manager(h).spawner;
        TapButton(h, BoosterType.ROTATE);
        Assert.True(boosters.enabledRotate);
        Assert.Equal(3, spawner.pRotateIndicators.Count);

        var angles = new[] { dealtAt, 0, 0 };
        foreach (var step in steps.Split(' '))
        {
            int slot = step.Length > 1 ? step[^1] - '0' : -1;
            switch (step[0])
            {
                case 'F':
                    var (fx, fy) = FirstFit(h, slot);
                    Hold(h, slot, fx, fy);
                    h.Release();
                    h.Step();
                    for (int press = 0; press < step.Length - 1; press++)
                    {
                        h.Tap(ButtonPoint(h, BoosterType.ROTATE));
                    }

                    Assert.False(Manager(h).board.GetElement(fx, fy)!.pIsFilled, "the piece landed before Spin was pressed");
                    Assert.True(h.StepUntil(() => !Manager(h).pPlacingBlock, 120));
                    break;
                case 'T':
                    TapPiece(h, slot);
                    angles[slot] = (angles[slot] + 90) % 360;
                    Assert.Equal((BlockAngle)angles[slot], spawner.GetBlock(slot)!.blockAngle);
                    break;
                case 'P':
                    var (x, y) = FirstFit(h, slot);
                    Place(h, slot, x, y);
                    break;
                case 'S':
                    TapButton(h, BoosterType.ROTATE);
                    break;
            }
        }

        Assert.Equal(stock - spent, boosters.pRotateRemainingCount);
        Assert.Equal(stock - spent, h.Preferences.GetInt(PrefsKeys.PREFS_ROTATE_COUNT, -1));
        Assert.Equal(spent, Logged(h, "use_spin"));
        Assert.Equal(modeOnAtEnd, boosters.enabledRotate);
        Assert.Equal(modeOnAtEnd, spawner.pEnabledRotate);
        Assert.Equal(modeOnAtEnd ? 3 : 0, spawner.pRotateIndicators.Count);
        // An indicator shows only under a slot that still holds a piece.
        if (modeOnAtEnd)
        {
            h.Step();
            for (int i = 0; i < 3; i++) Assert.Equal(spawner.GetBlock(i) != null, spawner.pRotateIndicators[i].ActiveSelf);
        }

        Assert.Equal(modeOnAtEnd, boosters._boosterRotateButton!.pIsHighlighted);
        // Pieces keep whatever angle they were turned to, whether the mode is on or off.
        for (int i = 0; i < 3; i++)
        {
            if (spawner.GetBlock(i) is { } piece) Assert.Equal((BlockAngle)angles[i], piece.blockAngle);
        }

        // A tap that turns a piece is no failed drop.
        Assert.Equal(0, Played(h, s => s.m_PlacedFailedClip));
        Assert.Empty(h.Log.Errors);
    }

    [Fact]
    public void Without_a_Spin_in_stock_the_mode_stays_off_and_a_tap_only_picks_the_piece_up()
    {
        var h = StartWith(rotate: 0);
        Arrange(h, Array.Empty<(int, int)>(), new Piece?[] { new(3), new(3), new(3) });
        TapButton(h, BoosterType.ROTATE);
        Assert.False(Controller(h).enabledRotate);
        Assert.Empty(Manager(h).spawner.pRotateIndicators);
        TapPiece(h, 0);
        Assert.Equal(BlockAngle.ANGLE_0, Manager(h).spawner.GetBlock(0)!.blockAngle);
        Assert.Equal(0, Logged(h, "use_spin"));
    }

    [Fact]
    public void A_turn_that_makes_a_piece_fit_lights_it_up_and_the_spin_event_carries_the_match_count()
    {
        // Only a vertical gap of three is left: the horizontal line fits once turned.
        var filled = new List<(int, int)>();
        for (int x = 0; x < 10; x++)
        {
            for (int y = 0; y < 10; y++)
            {
                if (!(x == 4 && y >= 2 && y <= 4) && !((x + y) % 3 == 0)) filled.Add((x, y));
            }
        }

        var h = StartWith(rotate: 2, also: g => g.Preferences.SetInt(PrefsKeys.PREFS_PLAYED_MATCH_COUNT, 4));
        Arrange(h, filled, new Piece?[] { new(3), null, null });
        var game = Manager(h);
        Assert.False(game.CheckAvailableSpaceForBlocks());
        TapButton(h, BoosterType.ROTATE);
        TapPiece(h, 0);
        Assert.True(game.CheckAvailableSpaceForBlocks());
        var (fx, fy) = FirstFit(h, 0);
        Place(h, 0, fx, fy);
        Assert.Equal(new[] { "4" }, Levels(h, "use_spin"));
    }

    [Fact]
    public void Turning_pieces_and_losing_the_match_spends_nothing_and_the_next_match_starts_with_spin_off()
    {
        var h = StartWith(rotate: 2);
        Arrange(h, TwoHolesPerLine(), new Piece?[] { new(1), new(2), new(2) });
        TapButton(h, BoosterType.ROTATE);
        TapPiece(h, 1);
        Place(h, 0, 0, 0);
        Assert.Equal(GameState.Lose, Manager(h).pState);
        Assert.True(h.StepUntil(() => GameOverShown(h) && !Manager(h).guiGameOver.isCounting, 60 * 15));
        h.StepSeconds(1);
        TapReplay(h);
        Assert.Equal(2, Controller(h).pRotateRemainingCount);
        Assert.Equal(0, Logged(h, "use_spin"));
        Assert.False(Controller(h).enabledRotate);
        Assert.Empty(Manager(h).spawner.pRotateIndicators);
        Assert.False(Controller(h)._boosterRotateButton!.pIsHighlighted);
    }

    [Fact]
    public void One_highlight_pulses_at_a_time_and_spin_gets_it_back_when_the_bomb_is_put_away()
    {
        var h = StartWith(rotate: 1, bomb: 1);
        var boosters = Controller(h);
        var spin = boosters._boosterRotateButton!;
        var bomb = boosters._boosterBombButton!;
        TapButton(h, BoosterType.ROTATE);
        h.Step(30);
        Assert.True(spin.pIsHighlighted);
        Assert.InRange(spin.m_HighlightRenderer!.Color.A, 0.2f, 0.8f);

        TapButton(h, BoosterType.BOMB);
        Assert.True(bomb.pIsHighlighted);
        Assert.False(spin.pIsEnabled);
        float frozen = spin.m_HighlightRenderer.Color.A;
        h.Step(20);
        Assert.Equal(frozen, spin.m_HighlightRenderer.Color.A);

        TapButton(h, BoosterType.BOMB);
        Assert.False(bomb.pIsHighlighted);
        Assert.True(boosters.enabledRotate);
        h.Step(30);
        Assert.True(spin.pIsHighlighted);
        Assert.InRange(spin.m_HighlightRenderer.Color.A, 0.2f, 0.8f);
    }
}
