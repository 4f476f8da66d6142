using System.Numerics;
using Kadro.Engine;

namespace Kadro.Tests.Input;

/// <summary>
/// A gamepad made of recorded samples: each frame's held buttons and stick go through the same mapping
/// the window's raylib pad uses (<see cref="GamepadMapper"/>), then the game steps.
/// </summary>
internal sealed class RecordedPad
{
    private readonly GamepadMapper _mapper = new();

    public RecordedPad(GameHarness h)
    {
        H = h;
        h.Context.Gamepad.Source = _mapper;
    }

    public GameHarness H { get; }

    /// <summary>One frame's sample, then the frame.</summary>
    public void Frame(GamepadState state)
    {
        _mapper.Sample(state, GameHarness.FrameStep);
        H.Step();
    }

    /// <summary>A button down for one frame and up again, then the game left alone for <paramref name="settle"/> seconds.</summary>
    public void Press(GamepadButton button, float settle = 1.2f)
    {
        Frame(new GamepadState(new[] { button }, Vector2.Zero));
        Frame(GamepadState.Idle);
        H.StepSeconds(settle);
    }
}
