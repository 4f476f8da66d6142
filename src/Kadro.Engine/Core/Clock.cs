namespace Kadro.Engine;

/// <summary>
/// The two clocks of the game. Scene time is scaled by <see cref="TimeScale"/> and restarts at
/// every scene load; real time is unscaled and counts from the context's start. Both are owned
/// by the frame loop: nothing reads a wall clock.
/// </summary>
public sealed class Clock
{
    private double _sceneTime;
    private double _realTime;
    private float _timeScale = 1f;

    /// <summary>Seconds of scene time since the current scene loaded (scaled).</summary>
    public float Time => (float)_sceneTime;

    public double TimePrecise => _sceneTime;

    /// <summary>Seconds since the process (context) started, unscaled.</summary>
    public float RealTime => (float)_realTime;

    public double RealTimePrecise => _realTime;

    /// <summary>Scaled seconds of the current frame.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Unscaled seconds of the current frame.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Frames stepped so far (the first frame is 1).</summary>
    public long FrameCount { get; private set; }

    /// <summary>0 stops scene time, scene-time waits and scaled tweens.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    internal void Advance(float unscaledDelta)
    {
        if (unscaledDelta < 0 || float.IsNaN(unscaledDelta)) unscaledDelta = 0;
        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        DeltaTime = unscaledDelta * _timeScale;
        _realTime += unscaledDelta;
        _sceneTime += DeltaTime;
    }

    internal void ResetSceneTime() => _sceneTime = 0;
}
