namespace Kadro.Engine;

/// <summary>
/// A tween of one value (a float, a vector, a colour, an angle, a shake path) read through a
/// getter and written through a setter. The start value is read at the first update after
/// the delay, so a tween made now starts from wherever the value is when it begins to play.
/// </summary>
public sealed class Tweener : Tween
{
    private readonly TweenPlugin? _plugin;
    private readonly Action? _payload;

    /// <param name="payload">Runs at the end of every loop (delayed calls); null for value tweens.</param>
    internal Tweener(TweenManager manager, TweenPlugin? plugin, float duration, Action? payload = null)
        : base(manager, Ease.OutQuad)
    {
        _plugin = plugin;
        _payload = payload;
        Duration = duration;
    }

    internal TweenPlugin? Plugin => _plugin;

    private protected override void Startup() => _plugin?.Startup();

    private protected override void ApplyForward(int prevLoops, float prevPos, int steps, bool fire)
    {
        Apply();
        if (_payload == null || !fire) return;
        for (int i = 0; i < steps; i++)
        {
            if (!InvokeCallback(_payload)) return;
        }
    }

    private protected override void ApplySilent() => Apply();

    private void Apply()
    {
        if (_plugin == null) return;
        DisplayState(out int loop, out float position);
        bool backward = LoopType == LoopType.Yoyo && (loop & 1) == 1;
        float at = backward ? Duration - position : position;
        float eased;
        if (!(Duration > 0f)) eased = backward ? 0f : 1f;
        else if (at >= Duration) eased = 1f;
        else if (at <= 0f) eased = 0f;
        else eased = _plugin.UsesEase ? Easing.Evaluate(EaseType, at, Duration, EaseOvershootOrAmplitude, EasePeriod) : at / Duration;

        _plugin.Apply(eased, at, Duration, LoopType == LoopType.Incremental ? loop : 0);
    }
}
