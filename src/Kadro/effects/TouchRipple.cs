using System.Numerics;
using Kadro.Engine;

namespace Kadro;

/// <summary>
/// The small answer to a press on empty space: a soft ring widens from the finger and fades while a
/// dot of light under it blinks out. It animates itself from the moment it is taken and returns its
/// own node to the pool when done, so a burst of taps leaves nothing behind.
/// </summary>
public sealed class TouchRipple : BaseBehaviour, IPoolable
{
    /// <summary>Seconds from the press to the ring being gone.</summary>
    public const float DURATION = 0.45f;

    /// <summary>Diameter of the ring when it has spread fully, in world units (a little over a cell).</summary>
    public const float MAX_SIZE = 2.1f;

    /// <summary>Diameter of the ring at the press.</summary>
    public const float START_SIZE = 0.35f;

    /// <summary>Seconds the dot of light under the finger takes to fade.</summary>
    public const float DOT_TIME = 0.22f;

    public SpriteRenderer? m_Ring;
    public SpriteRenderer? m_Dot;

    private float _elapsed;
    private bool _playing;

    public bool IsPlaying => _playing;

    public void OnTakenFromPool()
    {
        _elapsed = 0;
        _playing = true;
        Apply(0);
    }

    public void OnReturnedToPool()
    {
        _playing = false;
        if (m_Ring != null) m_Ring.Visible = false;
        if (m_Dot != null) m_Dot.Visible = false;
    }

    protected override void OnFrame()
    {
        if (!_playing) return;
        _elapsed += Time.DeltaTime;
        if (_elapsed >= DURATION)
        {
            _playing = false;
            Context.Pool.Return(Node);
            return;
        }

        Apply(_elapsed);
    }

    private void Apply(float t)
    {
        float u = Math.Clamp(t / DURATION, 0f, 1f);
        // Out-cubic spread: quick at the touch, settling as it fades, like a drop in water.
        float spread = 1f - (1f - u) * (1f - u) * (1f - u);
        if (m_Ring != null)
        {
            float size = START_SIZE + (MAX_SIZE - START_SIZE) * spread;
            m_Ring.Size = new Vector2(size, size);
            m_Ring.Opacity = 1f - u * u;
            m_Ring.Visible = true;
        }

        if (m_Dot != null)
        {
            float d = Math.Clamp(t / DOT_TIME, 0f, 1f);
            float size = 0.7f + 0.3f * d;
            m_Dot.Size = new Vector2(size, size);
            m_Dot.Opacity = 0.75f * (1f - d) * (1f - d);
            m_Dot.Visible = d < 1f;
        }
    }
}
