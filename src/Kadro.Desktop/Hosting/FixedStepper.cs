namespace Kadro.Desktop;

/// <summary>
/// Fixed-step accumulator: real time between rendered frames becomes whole steps of
/// <see cref="Step"/> seconds. After a stall (a dragged window, a debugger) at most
/// <see cref="MaxStepsPerFrame"/> steps run and the rest of the backlog is dropped, so the game
/// slows down instead of spiralling.
/// </summary>
internal sealed class FixedStepper
{
    private double _accumulator;

    public FixedStepper(double step = 1.0 / 60.0, int maxStepsPerFrame = 5)
    {
        Step = step;
        MaxStepsPerFrame = maxStepsPerFrame;
    }

    public double Step { get; }
    public int MaxStepsPerFrame { get; }

    /// <summary>Forgets the time gathered so far (after the game stood still on purpose).</summary>
    public void Reset() => _accumulator = 0;

    /// <summary>Adds the elapsed real seconds; returns how many steps to run now.</summary>
    public int Advance(double elapsedSeconds)
    {
        if (double.IsNaN(elapsedSeconds) || elapsedSeconds < 0) elapsedSeconds = 0;
        _accumulator += elapsedSeconds;
        // The tiny tolerance keeps 1/60 s frames from missing a step to rounding.
        int steps = (int)((_accumulator + 1e-9) / Step);
        if (steps > MaxStepsPerFrame)
        {
            _accumulator = 0;
            return MaxStepsPerFrame;
        }

        _accumulator = Math.Max(0, _accumulator - steps * Step);
        return steps;
    }
}
