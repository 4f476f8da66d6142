using System.Numerics;
using Kadro.Engine;
using Pad = Raylib_cs.GamepadButton;
using PadAxis = Raylib_cs.GamepadAxis;
using Raylib = Raylib_cs.Raylib;

namespace Kadro.Desktop;

/// <summary>
/// The first gamepad raylib (through GLFW's joystick and gamepad-mapping API) reports. Sampled once per
/// rendered frame, like the keyboard: its buttons, its triggers and its left stick go through the
/// <see cref="GamepadMapper"/>, which a recorded or scripted pad goes through too, and the presses wait
/// there until a game step reads them. While the window is in the background the pad is the other
/// program's, as the keyboard is.
/// </summary>
internal sealed class RaylibGamepadSource : IGamepadSource
{
    /// <summary>How far a trigger (an axis from -1 at rest to 1) must be pulled to count as pressed.</summary>
    public const float TRIGGER_PRESSED = 0.5f;

    /// <summary>Pads looked at; the first one that is there is played with.</summary>
    public const int PADS = 4;

    private static readonly (Pad Raylib, GamepadButton Game)[] s_buttons =
    {
        (Pad.LeftFaceUp, GamepadButton.DpadUp),
        (Pad.LeftFaceDown, GamepadButton.DpadDown),
        (Pad.LeftFaceLeft, GamepadButton.DpadLeft),
        (Pad.LeftFaceRight, GamepadButton.DpadRight),
        (Pad.RightFaceDown, GamepadButton.A),
        (Pad.RightFaceRight, GamepadButton.B),
        (Pad.RightFaceLeft, GamepadButton.X),
        (Pad.RightFaceUp, GamepadButton.Y),
        (Pad.LeftTrigger1, GamepadButton.LeftShoulder),
        (Pad.RightTrigger1, GamepadButton.RightShoulder),
        (Pad.LeftTrigger2, GamepadButton.LeftTrigger),
        (Pad.RightTrigger2, GamepadButton.RightTrigger),
        (Pad.MiddleRight, GamepadButton.Start),
        (Pad.MiddleLeft, GamepadButton.Back),
    };

    private readonly GamepadMapper _mapper = new();
    private readonly List<GamepadButton> _held = new(16);

    /// <summary>The game's button for a raylib one; <see cref="GamepadButton.None"/> for those the game does not use.</summary>
    public static GamepadButton Translate(Pad button)
    {
        foreach (var (raylib, game) in s_buttons)
        {
            if (raylib == button) return game;
        }

        return GamepadButton.None;
    }

    /// <summary>Reads the pad; call once per rendered frame, before the game steps.</summary>
    public void Sample(bool windowFocused, float deltaSeconds)
    {
        int pad = windowFocused ? FirstPad() : -1;
        if (pad < 0)
        {
            _mapper.Release();
            return;
        }

        _held.Clear();
        foreach (var (raylib, game) in s_buttons)
        {
            if (Raylib.IsGamepadButtonDown(pad, raylib)) _held.Add(game);
        }

        // Some pads report their triggers only as axes.
        if (Raylib.GetGamepadAxisMovement(pad, PadAxis.LeftTrigger) > TRIGGER_PRESSED) _held.Add(GamepadButton.LeftTrigger);
        if (Raylib.GetGamepadAxisMovement(pad, PadAxis.RightTrigger) > TRIGGER_PRESSED) _held.Add(GamepadButton.RightTrigger);
        var stick = new Vector2(Raylib.GetGamepadAxisMovement(pad, PadAxis.LeftX), Raylib.GetGamepadAxisMovement(pad, PadAxis.LeftY));
        _mapper.Sample(new GamepadState(_held, stick), deltaSeconds);
    }

    public void ReadPresses(List<GamepadButton> into) => _mapper.ReadPresses(into);

    private static int FirstPad()
    {
        for (int i = 0; i < PADS; i++)
        {
            if (Raylib.IsGamepadAvailable(i)) return i;
        }

        return -1;
    }
}
