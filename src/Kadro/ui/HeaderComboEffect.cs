using System.Numerics;
using Kadro.Engine;

namespace Kadro;

/// <summary>
/// The header's combo effect: a warm pulsing glow behind the score with embers rising from it, running
/// while the combo is above 2. It fades in when started and out when stopped, in game time.
/// </summary>
public sealed class HeaderComboEffect : Component
{
    private const float FadeSpeed = 4f;
    private float _intensity;
    private float _emberIntensity;
    private float _time;
    private bool _embersPlaying;

    /// <summary>The glow behind the score.</summary>
    public SpriteRenderer? Glow;

    /// <summary>The embers (sub-effects), each restarted at the bottom when it has risen its height.</summary>
    public readonly List<SpriteRenderer> Embers = new();

    /// <summary>How far the embers rise, in world units.</summary>
    public float EmberRise = 1.6f;

    /// <summary>Half width of the strip the embers rise from.</summary>
    public float EmberSpread = 1.6f;

    public bool IsPlaying { get; private set; }

    public void Play()
    {
        IsPlaying = true;
        _embersPlaying = true;
    }

    /// <summary>Stops the glow; with its sub-effects, the embers too (without, they keep rising).</summary>
    public void Stop(bool withChildren = true)
    {
        IsPlaying = false;
        if (withChildren) _embersPlaying = false;
    }

    protected override void OnCreate() => Apply();

    protected override void OnFrame()
    {
        float dt = Time.DeltaTime;
        _time += dt;
        _intensity = Approach(_intensity, IsPlaying ? 1f : 0f, dt * FadeSpeed);
        _emberIntensity = Approach(_emberIntensity, _embersPlaying ? 1f : 0f, dt * FadeSpeed);
        Apply();
    }

    private void Apply()
    {
        if (Glow != null)
        {
            float pulse = 0.75f + 0.25f * MathF.Sin(_time * 7f);
            Glow.Opacity = _intensity * pulse;
            Glow.Visible = _intensity > 0.001f;
            float s = 1f + 0.06f * MathF.Sin(_time * 5f);
            Glow.Node.LocalScale = new Vector3(s, s, 1);
        }

        for (int i = 0; i < Embers.Count; i++)
        {
            var ember = Embers[i];
            // Each ember has its own phase and column so the stream never looks regular.
            float phase = (_time * 0.9f + i * 0.618f) % 1f;
            float x = MathF.Sin(i * 12.9898f) * EmberSpread + MathF.Sin(_time * 3f + i) * 0.12f;
            ember.Node.LocalPosition = new Vector3(x, -0.5f + phase * EmberRise, 0);
            float life = MathF.Sin(phase * MathF.PI);
            ember.Opacity = _emberIntensity * life;
            ember.Visible = _emberIntensity > 0.001f;
            float size = 0.6f + 0.4f * life;
            ember.Node.LocalScale = new Vector3(size, size, 1);
        }
    }

    private static float Approach(float value, float target, float step) =>
        value < target ? MathF.Min(target, value + step) : MathF.Max(target, value - step);
}
