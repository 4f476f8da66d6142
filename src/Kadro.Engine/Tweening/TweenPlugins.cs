using System.Numerics;

namespace Kadro.Engine;

/// <summary>How a tweener reads its start and writes its value.</summary>
internal abstract class TweenPlugin
{
    /// <summary>False for motions that ignore the tween's ease (shakes).</summary>
    internal virtual bool UsesEase => true;

    /// <summary>Reads the start value (first update after the delay).</summary>
    internal abstract void Startup();

    /// <param name="eased">Eased fraction of the loop (1 at its end).</param>
    /// <param name="position">Seconds into the loop, already mirrored for backward yoyo loops.</param>
    /// <param name="duration">Seconds of one loop.</param>
    /// <param name="increments">Whole changes to add first (incremental loops).</param>
    internal abstract void Apply(float eased, float position, float duration, int increments);
}

internal sealed class FloatPlugin : TweenPlugin
{
    private readonly Func<float> _getter;
    private readonly Action<float> _setter;
    private readonly float _end;
    private float _start;
    private float _change;

    public FloatPlugin(Func<float> getter, Action<float> setter, float end)
    {
        _getter = getter;
        _setter = setter;
        _end = end;
    }

    internal override void Startup()
    {
        _start = _getter();
        _change = _end - _start;
    }

    // The exact end value is written at the end so that equality checks on it hold.
    internal override void Apply(float eased, float position, float duration, int increments) =>
        _setter(eased == 1f && increments == 0 ? _end : _start + _change * (increments + eased));
}

/// <summary>An angle in degrees turned along the shortest way, or exactly by target minus start.</summary>
internal sealed class RotatePlugin : TweenPlugin
{
    private readonly Func<float> _getter;
    private readonly Action<float> _setter;
    private readonly float _target;
    private readonly RotateMode _mode;
    private float _start;
    private float _change;

    public RotatePlugin(Func<float> getter, Action<float> setter, float target, RotateMode mode)
    {
        _getter = getter;
        _setter = setter;
        _target = target;
        _mode = mode;
    }

    internal override void Startup()
    {
        _start = _getter();
        _change = TurnBetween(_start, _target, _mode);
    }

    internal override void Apply(float eased, float position, float duration, int increments) =>
        _setter(_start + _change * (increments + eased));

    /// <summary>Degrees to turn from <paramref name="start"/> to reach <paramref name="target"/>.</summary>
    internal static float TurnBetween(float start, float target, RotateMode mode)
    {
        if (mode == RotateMode.FastBeyond360) return target - start;
        float delta = (target % 360f - start) % 360f;
        if (delta > 180f) delta -= 360f;
        else if (delta < -180f) delta += 360f;
        return delta;
    }
}

internal sealed class Vector2Plugin : TweenPlugin
{
    private readonly Func<Vector2> _getter;
    private readonly Action<Vector2> _setter;
    private readonly Vector2 _end;
    private Vector2 _start;
    private Vector2 _change;

    public Vector2Plugin(Func<Vector2> getter, Action<Vector2> setter, Vector2 end)
    {
        _getter = getter;
        _setter = setter;
        _end = end;
    }

    internal override void Startup()
    {
        _start = _getter();
        _change = _end - _start;
    }

    internal override void Apply(float eased, float position, float duration, int increments) =>
        _setter(eased == 1f && increments == 0 ? _end : _start + _change * (increments + eased));
}

internal sealed class Vector3Plugin : TweenPlugin
{
    private readonly Func<Vector3> _getter;
    private readonly Action<Vector3> _setter;
    private readonly Vector3 _end;
    private Vector3 _start;
    private Vector3 _change;

    public Vector3Plugin(Func<Vector3> getter, Action<Vector3> setter, Vector3 end)
    {
        _getter = getter;
        _setter = setter;
        _end = end;
    }

    internal override void Startup()
    {
        _start = _getter();
        _change = _end - _start;
    }

    internal override void Apply(float eased, float position, float duration, int increments) =>
        _setter(eased == 1f && increments == 0 ? _end : _start + _change * (increments + eased));
}

/// <summary>All four channels, unclamped (an overshooting ease may leave [0, 1]).</summary>
internal sealed class ColorPlugin : TweenPlugin
{
    private readonly Func<Color> _getter;
    private readonly Action<Color> _setter;
    private readonly Color _end;
    private Color _start;

    public ColorPlugin(Func<Color> getter, Action<Color> setter, Color end)
    {
        _getter = getter;
        _setter = setter;
        _end = end;
    }

    internal override void Startup() => _start = _getter();

    internal override void Apply(float eased, float position, float duration, int increments)
    {
        if (eased == 1f && increments == 0)
        {
            _setter(_end);
            return;
        }

        float k = increments + eased;
        _setter(new Color(
            _start.R + (_end.R - _start.R) * k,
            _start.G + (_end.G - _start.G) * k,
            _start.B + (_end.B - _start.B) * k,
            _start.A + (_end.A - _start.A) * k));
    }
}

/// <summary>Alpha only: red, green and blue are re-read every update so a colour tween can run alongside.</summary>
internal sealed class AlphaPlugin : TweenPlugin
{
    private readonly Func<Color> _getter;
    private readonly Action<Color> _setter;
    private readonly float _end;
    private float _start;

    public AlphaPlugin(Func<Color> getter, Action<Color> setter, float end)
    {
        _getter = getter;
        _setter = setter;
        _end = end;
    }

    internal override void Startup() => _start = _getter().A;

    internal override void Apply(float eased, float position, float duration, int increments)
    {
        float a = eased == 1f && increments == 0 ? _end : _start + (_end - _start) * (increments + eased);
        _setter(_getter() with { A = a });
    }
}

/// <summary>
/// Linear legs through fixed waypoints (offsets from the position read at the start); the last
/// waypoint is offset 0, so the shake ends where it began.
/// </summary>
internal sealed class ShakePlugin : TweenPlugin
{
    private readonly Func<Vector3> _getter;
    private readonly Action<Vector3> _setter;
    private readonly Vector3[] _offsets;
    private readonly float[] _ends;
    private Vector3 _origin;

    /// <param name="offsets">Waypoint offsets, the last one zero.</param>
    /// <param name="ends">Time at which each leg ends, seconds into the loop, ascending.</param>
    public ShakePlugin(Func<Vector3> getter, Action<Vector3> setter, Vector3[] offsets, float[] ends)
    {
        _getter = getter;
        _setter = setter;
        _offsets = offsets;
        _ends = ends;
    }

    internal override bool UsesEase => false;

    internal ReadOnlySpan<Vector3> Offsets => _offsets;
    internal ReadOnlySpan<float> LegEnds => _ends;

    internal override void Startup() => _origin = _getter();

    internal override void Apply(float eased, float position, float duration, int increments) =>
        _setter(_origin + OffsetAt(position));

    internal Vector3 OffsetAt(float position)
    {
        int last = _offsets.Length - 1;
        if (position >= _ends[last]) return _offsets[last];
        int i = 0;
        while (i < last && position > _ends[i]) i++;
        float legStart = i == 0 ? 0f : _ends[i - 1];
        var from = i == 0 ? Vector3.Zero : _offsets[i - 1];
        float length = _ends[i] - legStart;
        float f = length > 0f ? Math.Clamp((position - legStart) / length, 0f, 1f) : 1f;
        return Vector3.Lerp(from, _offsets[i], f);
    }

    /// <summary>
    /// Builds the waypoints of a shake of <paramref name="duration"/> seconds:
    /// max(2, floor(vibrato × duration)) points, each turn within ±randomness of a reversal,
    /// magnitudes fading linearly when <paramref name="fadeOut"/> is set.
    /// </summary>
    /// <param name="shape">Per-axis strengths that bend the x/y direction before it is normalised.</param>
    /// <param name="magnitude">Length of the first offset.</param>
    internal static (Vector3[] Offsets, float[] Ends) BuildPath(GameRandom random, float duration, Vector2 shape, float magnitude,
        int vibrato, float randomness, bool fadeOut)
    {
        // A small epsilon so that 10 × 0.7 s counts as 7 points despite float rounding.
        int n = (int)Math.Max(2, Math.Min(100_000, Math.Floor(vibrato * (double)duration + 1e-4)));
        var offsets = new Vector3[n];
        var ends = new float[n];
        float angle = random.Range(0f, 360f);
        for (int i = 0; i < n - 1; i++)
        {
            if (i > 0) angle = angle - 180f + random.Range(-randomness, randomness);
            float m = fadeOut ? magnitude * (1f - (float)i / n) : magnitude;
            float rad = angle * (MathF.PI / 180f);
            var dir = new Vector2(shape.X * MathF.Cos(rad), shape.Y * MathF.Sin(rad));
            float len = dir.Length();
            dir = len > 0f ? dir / len : Vector2.Zero;
            offsets[i] = new Vector3(dir * m, 0f);
        }

        offsets[n - 1] = Vector3.Zero;
        double t = 0;
        for (int i = 0; i < n; i++)
        {
            t += fadeOut ? 2.0 * duration * (i + 1) / (n * (double)(n + 1)) : duration / (double)n;
            ends[i] = (float)t;
        }

        ends[n - 1] = duration;
        return (offsets, ends);
    }
}
