using System.Numerics;
using Kadro.Engine;

namespace Kadro;

/// <summary>
/// The Blast style's line effect: two bright fronts race from the middle of a line of ten cells to
/// its ends, drawing a beam in the piece's colour behind them, and the cells burst into shards. The
/// line runs along the node's local x axis (the caller turns the node 90 degrees for a column).
/// It animates itself from the moment it is taken; its <see cref="AutoDespawn"/> sends it back.
/// </summary>
public sealed class BlastLineEffect : BaseBehaviour, IPoolable
{
    /// <summary>Half the line's length: five cells either side of the middle.</summary>
    public const float HALF_LENGTH = 5f;

    /// <summary>Time for the fronts to reach the ends of the line.</summary>
    public const float SWEEP_TIME = 0.22f;

    /// <summary>Time until the beam has faded completely.</summary>
    public const float DURATION = 0.6f;

    public SpriteRenderer? m_Beam;
    public SpriteRenderer? m_Core;
    public SpriteRenderer? m_FrontA;
    public SpriteRenderer? m_FrontB;
    public ParticleBurst? m_Shards;
    public Color m_Color = Color.White;

    private float _elapsed;
    private bool _playing;

    public bool IsPlaying => _playing;

    public void OnTakenFromPool()
    {
        _elapsed = 0;
        _playing = true;
        m_Shards?.Play();
        Apply(0);
    }

    public void OnReturnedToPool()
    {
        _playing = false;
        SetVisible(false);
    }

    protected override void OnFrame()
    {
        if (!_playing) return;
        _elapsed += Time.DeltaTime;
        if (_elapsed >= DURATION)
        {
            _playing = false;
            SetVisible(false);
            return;
        }

        Apply(_elapsed);
    }

    /// <summary>Poses every part for a time since the start (also used to draw a still frame).</summary>
    public void Apply(float t)
    {
        SetVisible(true);
        float sweep = Math.Clamp(t / SWEEP_TIME, 0f, 1f);
        float reach = HALF_LENGTH * (1f - (1f - sweep) * (1f - sweep));

        // The beam swells while the fronts travel, then thins out and fades.
        float height;
        float fade;
        if (t < SWEEP_TIME)
        {
            height = 0.55f + 0.75f * sweep;
            fade = 1f;
        }
        else
        {
            float k = Math.Clamp((t - SWEEP_TIME) / (DURATION - SWEEP_TIME), 0f, 1f);
            height = 1.3f * (1f - k * k);
            fade = 1f - k;
        }

        float length = 2f * reach + 0.8f;
        if (m_Beam != null)
        {
            m_Beam.Size = new Vector2(length + 0.6f, MathF.Max(0.01f, height * 1.25f));
            m_Beam.Color = BlockArt.Shade(m_Color, 0.15f) with { A = 0.85f * fade };
        }

        if (m_Core != null)
        {
            m_Core.Size = new Vector2(length, MathF.Max(0.01f, height * 0.42f));
            m_Core.Color = Color.White with { A = fade };
        }

        float frontAlpha = t < SWEEP_TIME ? 1f : Math.Clamp(1f - (t - SWEEP_TIME) / 0.16f, 0f, 1f);
        PoseFront(m_FrontA, reach, frontAlpha, t);
        PoseFront(m_FrontB, -reach, frontAlpha, t);
    }

    private void PoseFront(SpriteRenderer? front, float x, float alpha, float t)
    {
        if (front == null) return;
        front.Node.LocalPosition = new Vector3(x, 0, 0);
        front.Node.LocalRotation = t * 360f;
        front.Size = new Vector2(1.5f, 1.5f);
        front.Color = BlockArt.Shade(m_Color, 0.6f) with { A = alpha };
    }

    private void SetVisible(bool visible)
    {
        if (m_Beam != null) m_Beam.Visible = visible;
        if (m_Core != null) m_Core.Visible = visible;
        if (m_FrontA != null) m_FrontA.Visible = visible;
        if (m_FrontB != null) m_FrontB.Visible = visible;
    }
}
