using Kadro.Engine;

namespace Kadro;

/// <summary>One named state of a <see cref="StatePlayer"/>: an animation that can be played, stopped or finished at once.</summary>
public interface IStateAnimation
{
    /// <summary>Starts the animation from its beginning; <paramref name="onEnd"/> runs when it reaches its end.</summary>
    void Play(Action onEnd);

    /// <summary>Stops it where it is; its end is not reported.</summary>
    void Stop();

    /// <summary>Jumps to its end (reporting the end).</summary>
    void Complete();
}

/// <summary>
/// Plays prepared animation states by name, one at a time, as an animation controller would: playing a
/// state stops the one running. States are registered by the code that builds the screen.
/// </summary>
public sealed class StatePlayer : Component
{
    private readonly Dictionary<string, IStateAnimation> _states = new(StringComparer.Ordinal);
    private IStateAnimation? _current;

    /// <summary>The state played last (running or finished), or null before the first.</summary>
    public string? CurrentState { get; private set; }

    /// <summary>Whether the current state is still running.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Raised with the state's name when a state reaches its end.</summary>
    public event Action<string>? StateEnded;

    public void Register(string state, IStateAnimation animation)
    {
        ArgumentNullException.ThrowIfNull(animation);
        _states[state] = animation;
    }

    /// <summary>Registers a state played as a fresh tween sequence each time (see <see cref="SequenceState"/>).</summary>
    public void Register(string state, Func<Sequence> build, Action? pose = null) =>
        Register(state, new SequenceState(build, pose));

    /// <summary>Plays the state from its beginning; an unknown name is logged and changes nothing.</summary>
    public void Play(string state)
    {
        if (!_states.TryGetValue(state, out var animation))
        {
            Logger.e("StatePlayer on ", Node.Name, ": no state named ", state);
            return;
        }

        _current?.Stop();
        _current = animation;
        CurrentState = state;
        IsPlaying = true;
        animation.Play(() => OnEnded(animation, state));
    }

    /// <summary>Plays the state and jumps straight to its end (a screen's resting pose).</summary>
    public void JumpTo(string state)
    {
        Play(state);
        if (CurrentState == state) _current?.Complete();
    }

    /// <summary>Stops the running state.</summary>
    public void Stop()
    {
        _current?.Stop();
        IsPlaying = false;
    }

    private void OnEnded(IStateAnimation animation, string state)
    {
        if (!ReferenceEquals(animation, _current)) return;
        IsPlaying = false;
        StateEnded?.Invoke(state);
    }

    protected override void OnDestroyed()
    {
        _current?.Stop();
        _current = null;
        StateEnded = null;
    }
}
