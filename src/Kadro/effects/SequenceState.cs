using Kadro.Engine;

namespace Kadro;

/// <summary>
/// A state built as a tween sequence each time it plays, so it always starts from the values it sets
/// itself. An optional pose sets the end values directly, for jumping to the state without playing it.
/// </summary>
public sealed class SequenceState : IStateAnimation
{
    private readonly Func<Sequence> _build;
    private readonly Action? _pose;
    private Sequence? _running;
    private Action? _onEnd;

    public SequenceState(Func<Sequence> build, Action? pose = null)
    {
        _build = build ?? throw new ArgumentNullException(nameof(build));
        _pose = pose;
    }

    public void Play(Action onEnd)
    {
        Stop();
        var sequence = _build();
        _running = sequence;
        _onEnd = onEnd;
        sequence.OnComplete(() =>
        {
            if (!ReferenceEquals(_running, sequence)) return;
            _running = null;
            _onEnd = null;
            onEnd();
        });
    }

    public void Stop()
    {
        var s = _running;
        _running = null;
        _onEnd = null;
        s?.Kill();
    }

    public void Complete()
    {
        if (_pose == null)
        {
            _running?.Complete();
            return;
        }

        // The pose is the state's end: stop the tweens first so nothing moves afterwards.
        var onEnd = _onEnd;
        Stop();
        _pose();
        onEnd?.Invoke();
    }
}
