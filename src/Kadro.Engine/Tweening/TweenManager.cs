using System.Numerics;
using System.Runtime.CompilerServices;

namespace Kadro.Engine;

/// <summary>
/// Makes and plays the context's tweens (<see cref="GameContext.Tweens"/>). All tweens are
/// stepped once per frame in the tween phase, after the tasks, in creation order; scaled
/// tweens stop while the time scale is 0, real-time ones (<c>SetUpdate(true)</c>) do not.
/// A tween made during the tween phase (from a tween callback) first plays in the next frame;
/// one made earlier in the frame plays in this frame's tween phase.
/// A tween whose target is a destroyed node or component is killed (its kill callback runs).
/// </summary>
public sealed class TweenManager
{
    private readonly GameContext _context;
    private readonly List<Tween> _tweens = new();
    private bool _dirty;
    private bool _updating;

    internal TweenManager(GameContext context) => _context = context;

    internal ILogSink Log => _context.Log;

    /// <summary>Top-level tweens and sequences that are alive (not killed).</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _tweens.Count; i++)
            {
                if (IsLiveTopLevel(_tweens[i])) n++;
            }

            return n;
        }
    }

    public Tweener To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Add(new Tweener(this, new FloatPlugin(NotNull(getter), NotNull(setter), endValue), Length(duration)));

    public Tweener To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        Add(new Tweener(this, new Vector2Plugin(NotNull(getter), NotNull(setter), endValue), Length(duration)));

    public Tweener To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        Add(new Tweener(this, new Vector3Plugin(NotNull(getter), NotNull(setter), endValue), Length(duration)));

    /// <summary>Tweens all four channels of a colour.</summary>
    public Tweener To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        Add(new Tweener(this, new ColorPlugin(NotNull(getter), NotNull(setter), endValue), Length(duration)));

    /// <summary>Tweens only the alpha; red, green and blue are re-read at every update.</summary>
    public Tweener ToAlpha(Func<Color> getter, Action<Color> setter, float endAlpha, float duration) =>
        Add(new Tweener(this, new AlphaPlugin(NotNull(getter), NotNull(setter), endAlpha), Length(duration)));

    /// <summary>
    /// Shakes a position around where it is when the shake starts, ending exactly there.
    /// The path (max(2, floor(vibrato × duration)) waypoints) is drawn now from the context's
    /// random source; each offset has length |strength| × (1 − i/N) with fade-out (|strength|
    /// without), its x/y direction bent by the per-axis strengths; z is not shaken. The tween's
    /// ease is ignored: every leg is linear.
    /// </summary>
    /// <param name="randomness">Degrees (0–180) a turn may differ from a straight reversal.</param>
    public Tweener Shake(Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90, bool fadeOut = true) =>
        Shake(getter, setter, duration, new Vector2(strength.X, strength.Y), strength.Length(), vibrato, randomness, fadeOut);

    internal Tweener Shake(Func<Vector3> getter, Action<Vector3> setter, float duration, Vector2 shape, float magnitude, int vibrato,
        float randomness, bool fadeOut)
    {
        duration = Length(duration);
        var (offsets, ends) = ShakePlugin.BuildPath(_context.Random, duration, shape, magnitude, vibrato, randomness, fadeOut);
        return Add(new Tweener(this, new ShakePlugin(NotNull(getter), NotNull(setter), offsets, ends), duration));
    }

    /// <summary>
    /// Turns an angle in degrees. <see cref="RotateMode.Fast"/> wraps the target into (−360, 360)
    /// and turns the shortest way; <see cref="RotateMode.FastBeyond360"/> turns by exactly target − start.
    /// </summary>
    public Tweener Rotate(Func<float> getter, Action<float> setter, float endDegrees, float duration, RotateMode mode = RotateMode.Fast) =>
        Add(new Tweener(this, new RotatePlugin(NotNull(getter), NotNull(setter), endDegrees, mode), Length(duration)));

    /// <summary>An empty sequence, playing from the next tween phase.</summary>
    public Sequence Sequence()
    {
        var s = new Sequence(this);
        _tweens.Add(s);
        return s;
    }

    /// <summary>Runs <paramref name="callback"/> after <paramref name="seconds"/> (of real time with <paramref name="ignoreTimeScale"/>).</summary>
    public Tweener Delay(float seconds, Action callback, bool ignoreTimeScale = false)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var t = Add(new Tweener(this, null, Length(seconds), callback));
        t.IgnoreTimeScale = ignoreTimeScale;
        return t;
    }

    /// <summary>Kills every top-level tween or sequence whose id equals <paramref name="id"/>; returns how many.</summary>
    public int Kill(object id, bool complete = false)
    {
        if (id == null) return 0;
        int n = 0;
        int count = _tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (IsLiveTopLevel(t) && Equals(t.Id, id))
            {
                n++;
                t.Kill(complete);
            }
        }

        return n;
    }

    /// <summary>Kills every top-level tween whose target equals <paramref name="target"/>; returns how many.</summary>
    public int KillTarget(object target, bool complete = false)
    {
        if (target == null) return 0;
        int n = 0;
        int count = _tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (IsLiveTopLevel(t) && Equals(t.Target, target))
            {
                n++;
                t.Kill(complete);
            }
        }

        return n;
    }

    /// <summary>Kills every top-level tween (tweens made by their callbacks meanwhile live on).</summary>
    public void KillAll(bool complete = false)
    {
        int count = _tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (IsLiveTopLevel(t)) t.Kill(complete);
        }
    }

    /// <summary>Whether a live, unfinished top-level tween has this id or this target.</summary>
    public bool IsTweening(object idOrTarget)
    {
        if (idOrTarget == null) return false;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (IsLiveTopLevel(t) && !t.IsComplete && (Equals(t.Id, idOrTarget) || Equals(t.Target, idOrTarget))) return true;
        }

        return false;
    }

    internal void MarkDirty() => _dirty = true;

    internal void Update(float deltaTime, float unscaledDeltaTime)
    {
        if (_updating) return;
        _updating = true;
        try
        {
            // Tweens added by callbacks land past this count and first play next frame.
            int count = _tweens.Count;
            for (int i = 0; i < count; i++)
            {
                var t = _tweens[i];
                if (!IsLiveTopLevel(t)) continue;
                if (IsTargetGone(t.Target))
                {
                    t.KillNow();
                    continue;
                }

                if (!t.IsPlaying) continue;
                float delta = t.IgnoreTimeScale ? unscaledDeltaTime : deltaTime;
                if (!(delta > 0f)) continue;
                try
                {
                    t.Tick(delta);
                }
                catch (Exception ex)
                {
                    // A getter or setter that throws (a torn-down object) must not stop the other tweens.
                    Log.Error($"Tween stopped by an exception: {ex}");
                    t.KillNow();
                }
            }
        }
        finally
        {
            _updating = false;
        }

        if (_dirty) Compact();
    }

    private void Compact()
    {
        _dirty = false;
        int w = 0;
        for (int r = 0; r < _tweens.Count; r++)
        {
            var t = _tweens[r];
            if (IsLiveTopLevel(t)) _tweens[w++] = t;
        }

        _tweens.RemoveRange(w, _tweens.Count - w);
    }

    private T Add<T>(T tween) where T : Tween
    {
        _tweens.Add(tween);
        return tween;
    }

    /// <summary>Called when a sequence takes a tween in: it leaves the top-level list.</summary>
    internal void Nested() => _dirty = true;

    private static bool IsLiveTopLevel(Tween t) => t.IsActive && t.Parent == null;

    private static bool IsTargetGone(object? target) => target switch
    {
        Node n => n.IsDestroyed,
        Component c => c.IsDestroyed,
        _ => false,
    };

    private static float Length(float seconds) => seconds > 0f ? seconds : 0f;

    private static T NotNull<T>(T value, [CallerArgumentExpression(nameof(value))] string? name = null) where T : class
    {
        ArgumentNullException.ThrowIfNull(value, name);
        return value;
    }
}
