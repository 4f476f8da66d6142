using System.Numerics;

namespace Kadro.Engine;

/// <summary>The gamepad buttons the game reacts to, named by their place on a standard pad.</summary>
public enum GamepadButton
{
    None = 0,
    DpadUp,
    DpadDown,
    DpadLeft,
    DpadRight,
    /// <summary>The bottom face button (A on most pads).</summary>
    A,
    /// <summary>The right face button.</summary>
    B,
    /// <summary>The left face button.</summary>
    X,
    /// <summary>The top face button.</summary>
    Y,
    LeftShoulder,
    RightShoulder,
    LeftTrigger,
    RightTrigger,
    Start,
    Back,
}

/// <summary>One sample of a pad: the buttons held and where the left stick is (x right, y down, each -1 to 1).</summary>
public readonly record struct GamepadState(IReadOnlyCollection<GamepadButton> Held, Vector2 LeftStick)
{
    public static GamepadState Idle { get; } = new(Array.Empty<GamepadButton>(), Vector2.Zero);
}

/// <summary>Seam between the frame loop and a real or scripted gamepad.</summary>
public interface IGamepadSource
{
    /// <summary>Appends every button press since the last call, oldest first.</summary>
    void ReadPresses(List<GamepadButton> into);
}

/// <summary>
/// Turns a pad's samples into presses, the same way for a real pad and a recorded one: a button counts when
/// it goes down; the left stick pushed past <see cref="DEADZONE"/> towards one side is that side of the
/// d-pad; and a direction held (d-pad or stick) repeats after <see cref="REPEAT_DELAY"/> every
/// <see cref="REPEAT_INTERVAL"/>, as a held arrow key would, so a piece can be walked across the board.
/// The presses wait in the queue until a frame reads them.
/// </summary>
public sealed class GamepadMapper : IGamepadSource
{
    public const float DEADZONE = 0.5f;
    public const float REPEAT_DELAY = 0.4f;
    public const float REPEAT_INTERVAL = 0.12f;

    private static readonly GamepadButton[] s_directions = { GamepadButton.DpadUp, GamepadButton.DpadDown, GamepadButton.DpadLeft, GamepadButton.DpadRight };

    private readonly HashSet<GamepadButton> _held = new();
    private readonly HashSet<GamepadButton> _now = new();
    private readonly List<GamepadButton> _pending = new();
    private GamepadButton _repeating;
    private float _repeatIn;

    /// <summary>Takes one sample, <paramref name="deltaSeconds"/> after the previous one.</summary>
    public void Sample(GamepadState state, float deltaSeconds)
    {
        _now.Clear();
        foreach (var b in state.Held)
        {
            if (b != GamepadButton.None) _now.Add(b);
        }

        var stick = StickDirection(state.LeftStick);
        if (stick != GamepadButton.None) _now.Add(stick);

        foreach (var b in _now)
        {
            if (_held.Contains(b)) continue;
            _pending.Add(b);
            if (IsDirection(b))
            {
                _repeating = b;
                _repeatIn = REPEAT_DELAY;
            }
        }

        if (_repeating != GamepadButton.None && _held.Contains(_repeating) && _now.Contains(_repeating))
        {
            _repeatIn -= deltaSeconds;
            while (_repeatIn <= 0f)
            {
                _pending.Add(_repeating);
                _repeatIn += REPEAT_INTERVAL;
            }
        }
        else if (!_now.Contains(_repeating))
        {
            _repeating = GamepadButton.None;
        }

        _held.Clear();
        _held.UnionWith(_now);
    }

    /// <summary>A pad that went away (unplugged, the window lost focus): nothing is held any more.</summary>
    public void Release()
    {
        _held.Clear();
        _repeating = GamepadButton.None;
    }

    public void ReadPresses(List<GamepadButton> into)
    {
        into.AddRange(_pending);
        _pending.Clear();
    }

    private static bool IsDirection(GamepadButton b) => Array.IndexOf(s_directions, b) >= 0;

    /// <summary>The side the stick is pushed to, the larger of its two movements deciding; none inside the dead zone.</summary>
    public static GamepadButton StickDirection(Vector2 stick)
    {
        if (MathF.Max(MathF.Abs(stick.X), MathF.Abs(stick.Y)) < DEADZONE) return GamepadButton.None;
        return MathF.Abs(stick.X) >= MathF.Abs(stick.Y)
            ? stick.X > 0 ? GamepadButton.DpadRight : GamepadButton.DpadLeft
            : stick.Y > 0 ? GamepadButton.DpadDown : GamepadButton.DpadUp;
    }
}

/// <summary>
/// The gamepad as the game sees it: the buttons pressed since the previous frame, read once per frame
/// right after the keyboard. Without a pad it reads nothing.
/// </summary>
public sealed class GamepadSystem
{
    private readonly List<GamepadButton> _presses = new(8);

    public IGamepadSource? Source { get; set; }

    /// <summary>The presses of this frame, oldest first.</summary>
    public IReadOnlyList<GamepadButton> Presses => _presses;

    internal void Poll()
    {
        _presses.Clear();
        Source?.ReadPresses(_presses);
    }
}
