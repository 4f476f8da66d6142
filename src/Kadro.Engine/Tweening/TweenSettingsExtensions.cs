namespace Kadro.Engine;

/// <summary>
/// Fluent settings of a tween; each returns the same tween with its own type so calls chain.
/// Callbacks replace any callback set before for the same event.
/// </summary>
public static class TweenSettingsExtensions
{
    /// <summary>Sets the ease, keeping the overshoot/amplitude and period already set.</summary>
    public static T SetEase<T>(this T t, Ease ease) where T : Tween
    {
        t.EaseType = ease == Ease.Unset ? Ease.OutQuad : ease;
        return t;
    }

    /// <summary>Sets the ease and the overshoot (back) or amplitude (elastic).</summary>
    public static T SetEase<T>(this T t, Ease ease, float overshootOrAmplitude) where T : Tween
    {
        t.SetEase(ease);
        t.EaseOvershootOrAmplitude = overshootOrAmplitude;
        return t;
    }

    /// <summary>Sets an elastic ease's amplitude and period (0 derives the period from the duration).</summary>
    public static T SetEase<T>(this T t, Ease ease, float amplitude, float period) where T : Tween
    {
        t.SetEase(ease, amplitude);
        t.EasePeriod = period;
        return t;
    }

    /// <summary>Seconds to wait before playing (once, not per loop). Inside a sequence the delay moves the tween's start.</summary>
    public static T SetDelay<T>(this T t, float delay) where T : Tween
    {
        if (t.IsInSequence || t.DelayDone && t.HasStarted)
        {
            t.Manager.Log.Error("SetDelay ignored: the tween has already started or plays inside a sequence.");
            return t;
        }

        t.Delay = delay > 0f ? delay : 0f;
        return t;
    }

    /// <summary>Number of loops (0 counts as 1, -1 loops for ever) and what each loop end does.</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType loopType = LoopType.Restart) where T : Tween
    {
        if (t.IsInSequence)
        {
            t.Manager.Log.Error("SetLoops ignored: the tween already plays inside a sequence.");
            return t;
        }

        t.Loops = loops < 0 ? -1 : Math.Max(1, loops);
        t.LoopType = loopType;
        return t;
    }

    public static T SetId<T>(this T t, object id) where T : Tween
    {
        t.Id = id;
        return t;
    }

    public static T SetTarget<T>(this T t, object target) where T : Tween
    {
        t.Target = target;
        return t;
    }

    /// <summary>True plays on real (unscaled) time, so the tween runs while the time scale is 0.</summary>
    public static T SetUpdate<T>(this T t, bool ignoreTimeScale) where T : Tween
    {
        t.IgnoreTimeScale = ignoreTimeScale;
        return t;
    }

    /// <summary>False keeps the tween alive (and restartable) after it completes.</summary>
    public static T SetAutoKill<T>(this T t, bool autoKill) where T : Tween
    {
        if (!t.IsInSequence) t.AutoKill = autoKill;
        return t;
    }

    /// <summary>Runs once, when the tween first plays (after its delay, once its start values are read).</summary>
    public static T OnStart<T>(this T t, Action callback) where T : Tween
    {
        t.StartCallback = callback;
        return t;
    }

    /// <summary>Runs after every update that moved the tween.</summary>
    public static T OnUpdate<T>(this T t, Action callback) where T : Tween
    {
        t.UpdateCallback = callback;
        return t;
    }

    /// <summary>Runs at the end of every loop (endless loops included).</summary>
    public static T OnStepComplete<T>(this T t, Action callback) where T : Tween
    {
        t.StepCompleteCallback = callback;
        return t;
    }

    /// <summary>Runs when the last loop ends, or on <see cref="Tween.Complete"/>; never for endless loops or kills.</summary>
    public static T OnComplete<T>(this T t, Action callback) where T : Tween
    {
        t.CompleteCallback = callback;
        return t;
    }

    /// <summary>Runs when the tween is killed, by a kill call or by auto-kill after completing.</summary>
    public static T OnKill<T>(this T t, Action callback) where T : Tween
    {
        t.KillCallback = callback;
        return t;
    }
}
