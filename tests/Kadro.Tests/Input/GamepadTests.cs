using System.Numerics;
using Kadro.Desktop;
using Kadro.Engine;
using static Kadro.Tests.Boosters.BoosterFlow;
using static Kadro.Tests.Game.Flow;
using Pad = Raylib_cs.GamepadButton;

namespace Kadro.Tests.Input;

/// <summary>The gamepad: its samples become presses, and a recorded pad plays and works the screens.</summary>
public class GamepadTests
{
    private static GamepadState Held(params GamepadButton[] buttons) => new(buttons, Vector2.Zero);

    private static GamepadState Stick(float x, float y) => new(Array.Empty<GamepadButton>(), new Vector2(x, y));

    // Each row: samples one frame apart ("A" a held button, "s:x,y" the stick, "-" nothing), and the presses they make.
    [Theory]
    [InlineData("A,A,A,-,A", "A,A")] // a press counts when the button goes down, not while it is held
    [InlineData("A+B,B,-", "A,B")] // two buttons at once are two presses
    [InlineData("s:0.4,0,s:0.45,0.45,-", "")] // inside the dead zone
    [InlineData("s:0.9,0.2,s:0.9,0.3,s:0.1,-0.8,-", "DpadRight,DpadUp")] // the stick's larger movement decides; up is -y
    [InlineData("s:-0.7,0,DpadLeft,-", "DpadLeft")] // stick then d-pad the same way without letting go: one press
    public void Samples_become_presses(string samples, string presses)
    {
        var mapper = new GamepadMapper();
        foreach (var s in Samples(samples)) mapper.Sample(s, 1f / 60f);
        var read = new List<GamepadButton>();
        mapper.ReadPresses(read);
        Assert.Equal(presses, string.Join(",", read));
        read.Clear();
        mapper.ReadPresses(read);
        Assert.Empty(read);
    }

    private static IEnumerable<GamepadState> Samples(string text)
    {
        var parts = text.Split(',');
        for (int i = 0; i < parts.Length; i++)
        {
            if (parts[i].StartsWith("s:", StringComparison.Ordinal))
            {
                yield return Stick(float.Parse(parts[i][2..], System.Globalization.CultureInfo.InvariantCulture),
                    float.Parse(parts[++i], System.Globalization.CultureInfo.InvariantCulture));
            }
            else
            {
                yield return parts[i] == "-" ? GamepadState.Idle : Held(parts[i].Split('+').Select(Enum.Parse<GamepadButton>).ToArray());
            }
        }
    }

    [Fact]
    public void A_direction_held_repeats_after_a_delay_as_a_held_arrow_key_does()
    {
        var mapper = new GamepadMapper();
        var read = new List<GamepadButton>();
        // 0.65 s past the press: the first press, then repeats at 0.4, 0.52 and 0.64 s.
        for (int frame = 0; frame < 40; frame++) mapper.Sample(Held(GamepadButton.DpadDown), 1f / 60f);
        mapper.ReadPresses(read);
        Assert.Equal(Enumerable.Repeat(GamepadButton.DpadDown, 4), read);

        // Let go and pushed again: a fresh press with a fresh delay; a pad that went away holds nothing.
        mapper.Sample(GamepadState.Idle, 1f / 60f);
        for (int frame = 0; frame < 20; frame++) mapper.Sample(Stick(0, 1), 1f / 60f);
        mapper.Release();
        mapper.Sample(Stick(0, 1), 1f / 60f);
        read.Clear();
        mapper.ReadPresses(read);
        Assert.Equal(new[] { GamepadButton.DpadDown, GamepadButton.DpadDown }, read);
    }

    [Theory]
    [InlineData(Pad.RightFaceDown, GamepadButton.A)]
    [InlineData(Pad.RightFaceRight, GamepadButton.B)]
    [InlineData(Pad.RightFaceLeft, GamepadButton.X)]
    [InlineData(Pad.RightFaceUp, GamepadButton.Y)]
    [InlineData(Pad.LeftFaceUp, GamepadButton.DpadUp)]
    [InlineData(Pad.LeftFaceRight, GamepadButton.DpadRight)]
    [InlineData(Pad.LeftTrigger1, GamepadButton.LeftShoulder)]
    [InlineData(Pad.RightTrigger2, GamepadButton.RightTrigger)]
    [InlineData(Pad.MiddleRight, GamepadButton.Start)]
    [InlineData(Pad.Middle, GamepadButton.None)]
    [InlineData(Pad.LeftThumb, GamepadButton.None)]
    public void Raylib_pad_buttons_map_to_the_games_and_others_are_dropped(Pad raylib, GamepadButton game) =>
        Assert.Equal(game, RaylibGamepadSource.Translate(raylib));

    [Fact]
    public void A_recorded_pad_picks_moves_places_backs_out_and_uses_the_boosters()
    {
        var h = StartWith(rotate: 1, @switch: 1, bomb: 1);
        Arrange(h, new[] { (9, 9) }, new Piece?[] { new(3), new(2), new(3) });
        var pad = new RecordedPad(h);
        var game = Manager(h);
        var play = h.Find<KeyboardShortcuts>()!.pPlay!;

        // The shoulders walk the tray; the stick, held, walks the piece across the board.
        pad.Press(GamepadButton.RightShoulder, 0.2f);
        pad.Press(GamepadButton.RightShoulder, 0.2f);
        pad.Press(GamepadButton.LeftShoulder, 0.2f);
        Assert.Equal(0, play.pHeldSlot);
        var start = play.pCursor;
        for (int frame = 0; frame < 40; frame++) pad.Frame(Stick(-1, 0));
        pad.Frame(GamepadState.Idle);
        Assert.Equal(new GridCoordinate(start.x - 4, start.y), play.pCursor);
        pad.Press(GamepadButton.DpadDown, 0f);
        var at = play.pCursor;
        pad.Press(GamepadButton.A, 1f);
        Assert.All(Enumerable.Range(0, 3), i => Assert.True(game.board.GetElement(at.x + i, at.y)!.pIsFilled));
        Assert.Null(game.spawner.GetBlock(0));

        // B backs out of a pick: the piece goes home.
        pad.Press(GamepadButton.RightShoulder, 0.3f);
        Assert.Equal(1, play.pHeldSlot);
        pad.Press(GamepadButton.B, 1f);
        Assert.Equal(-1, play.pHeldSlot);
        Assert.NotNull(game.spawner.GetBlock(1));

        // X switches Spin on, and turns the held piece while it is on.
        pad.Press(GamepadButton.X, 0.3f);
        Assert.True(Controller(h).enabledRotate);
        pad.Press(GamepadButton.RightShoulder, 0.3f);
        pad.Press(GamepadButton.X, 0.5f);
        Assert.Equal(BlockAngle.ANGLE_90, game.spawner.GetBlock(play.pHeldSlot)!.blockAngle);
        pad.Press(GamepadButton.B, 1f);
        pad.Press(GamepadButton.X, 0.3f);
        Assert.False(Controller(h).enabledRotate);

        // A trigger arms the bomb, A sets it off where it hangs.
        pad.Press(GamepadButton.RightTrigger, 0.5f);
        Assert.True(Controller(h).enabledBomb);
        pad.Press(GamepadButton.RightShoulder, 0.3f);
        Assert.Equal(1, play.pHeldSlot);
        for (int i = 0; i < 9; i++)
        {
            pad.Press(GamepadButton.DpadUp, 0f);
            pad.Press(GamepadButton.DpadRight, 0f);
        }

        pad.Press(GamepadButton.A, 1f);
        Assert.False(game.board.GetElement(9, 9)!.pIsFilled);
        Assert.Equal(1, Logged(h, "use_bomb"));
        Assert.Empty(h.Log.Errors);
    }

    [Fact]
    public void Start_pauses_the_d_pad_walks_the_focus_and_B_returns_to_play()
    {
        var h = Start();
        var pad = new RecordedPad(h);
        var pause = h.Find<GUIPausePopup>()!;
        var shortcuts = h.Find<KeyboardShortcuts>()!;
        pad.Press(GamepadButton.Start);
        Assert.True(pause.pIsShowing);
        pad.Press(GamepadButton.DpadDown, 0f);
        Assert.Equal("Sound", shortcuts.focusedButton!.Node.Name);
        pad.Press(GamepadButton.DpadRight, 0f);
        Assert.Equal("Vibration", shortcuts.focusedButton!.Node.Name);
        pad.Press(GamepadButton.DpadUp, 0f);
        Assert.Equal("Sound", shortcuts.focusedButton!.Node.Name);
        pad.Press(GamepadButton.A, 0.3f);
        Assert.False(h.Find<SoundManager>()!.IsSoundOn());
        pad.Press(GamepadButton.B);
        Assert.False(pause.pIsShowing);
        pad.Press(GamepadButton.Start);
        pad.Press(GamepadButton.Start);
        Assert.False(pause.pIsShowing);
    }
}
