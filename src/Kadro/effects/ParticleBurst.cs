using System.Numerics;
using Kadro.Engine;

namespace Kadro;

/// <summary>
/// A small particle system: one burst of sprite particles thrown from a box around the node, pulled
/// down by gravity, spinning and fading out. Particles live in world space once thrown, so moving or
/// turning the emitter afterwards does not drag them along. A particle falling through the floor line
/// (a fixed distance below the emitter) bounces once and reports a collision.
/// </summary>
public sealed class ParticleBurst : Component, IPoolable
{
    private struct Particle
    {
        public Node Node;
        public SpriteRenderer Renderer;
        public Vector2 Position;
        public Vector2 Velocity;
        public float Delay;
        public float Age;
        public float Life;
        public float Size;
        public float Rotation;
        public float Spin;
        public bool Alive;
        public bool Bounced;
    }

    private Particle[] _particles = Array.Empty<Particle>();
    private bool _emitPending;
    private int _alive;
    private float _floorY;

    /// <summary>Particles per burst; read when the first burst is played.</summary>
    public int Count = 16;

    public Picture? Picture;
    public Color Color = Color.White;
    public int SortingOrder;

    /// <summary>Half size of the emission box in the node's local space.</summary>
    public Vector2 EmitHalfExtents;

    /// <summary>Launch direction range in world degrees (90 is straight up).</summary>
    public float AngleMin = 30f;

    public float AngleMax = 150f;
    public float SpeedMin = 2f;
    public float SpeedMax = 6f;

    /// <summary>Extra speed away from the box's centre along its local x axis, at the box's ends.</summary>
    public float OutwardSpeed;

    /// <summary>When above 0, particles start as a front travelling outward from the centre at this speed (units/s).</summary>
    public float SweepSpeed;

    public float Gravity = 20f;
    public float LifeMin = 0.6f;
    public float LifeMax = 1f;
    public float SizeMin = 0.15f;
    public float SizeMax = 0.3f;

    /// <summary>Largest spin in degrees per second, either way.</summary>
    public float SpinMax = 540f;

    /// <summary>World height of the floor line relative to the emitter when the burst starts.</summary>
    public float FloorOffset = -2.5f;

    /// <summary>Share of the downward speed kept, upward, after the bounce.</summary>
    public float Bounce = 0.35f;

    /// <summary>A particle crossed the floor line, at this world point.</summary>
    public event Action<Vector3>? Collided;

    /// <summary>True from <see cref="Play"/> until the last particle has faded.</summary>
    public bool IsPlaying => _emitPending || _alive > 0;

    public int AliveCount => _alive;

    /// <summary>Starts a burst on the next frame step, from wherever the node is then.</summary>
    public void Play() => _emitPending = true;

    public void Stop()
    {
        _emitPending = false;
        _alive = 0;
        for (int i = 0; i < _particles.Length; i++)
        {
            _particles[i].Alive = false;
            _particles[i].Renderer.Visible = false;
        }
    }

    public void OnTakenFromPool() { }

    public void OnReturnedToPool() => Stop();

    /// <summary>Adds the renderers of the particles now on screen (for tools that draw a frame by hand).</summary>
    public void CollectVisible(List<SpriteRenderer> results)
    {
        for (int i = 0; i < _particles.Length; i++)
        {
            if (_particles[i].Alive && _particles[i].Renderer.Visible) results.Add(_particles[i].Renderer);
        }
    }

    protected override void OnFrame()
    {
        float dt = Time.DeltaTime;
        if (_emitPending)
        {
            _emitPending = false;
            Emit();
        }

        if (_alive == 0) return;
        for (int i = 0; i < _particles.Length; i++)
        {
            ref var p = ref _particles[i];
            if (!p.Alive) continue;
            if (p.Delay > 0)
            {
                p.Delay -= dt;
                if (p.Delay > 0) continue;
                p.Renderer.Visible = true;
            }

            p.Age += dt;
            if (p.Age >= p.Life)
            {
                p.Alive = false;
                p.Renderer.Visible = false;
                _alive--;
                continue;
            }

            p.Velocity.Y -= Gravity * dt;
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
            if (!p.Bounced && p.Velocity.Y < 0 && p.Position.Y <= _floorY)
            {
                p.Bounced = true;
                p.Position.Y = _floorY;
                p.Velocity = new Vector2(p.Velocity.X * 0.6f, -p.Velocity.Y * Bounce);
                p.Spin *= 0.5f;
                Collided?.Invoke(new Vector3(p.Position, 0));
            }

            Apply(ref p);
        }
    }

    private void Emit()
    {
        EnsureParticles();
        var random = Random;
        var origin = Node.Position;
        var axisEnd = Node.TransformPoint(new Vector3(1, 0, 0));
        var axis = new Vector2(axisEnd.X - origin.X, axisEnd.Y - origin.Y);
        if (axis.LengthSquared() > 1e-8f) axis = Vector2.Normalize(axis);
        _floorY = origin.Y + FloorOffset;
        _alive = 0;
        float halfX = MathF.Max(EmitHalfExtents.X, 1e-4f);
        for (int i = 0; i < _particles.Length; i++)
        {
            ref var p = ref _particles[i];
            float lx = random.Range(-EmitHalfExtents.X, EmitHalfExtents.X);
            float ly = random.Range(-EmitHalfExtents.Y, EmitHalfExtents.Y);
            var world = Node.TransformPoint(new Vector3(lx, ly, 0));
            float angle = random.Range(AngleMin, AngleMax) * (MathF.PI / 180f);
            float speed = random.Range(SpeedMin, SpeedMax);
            p.Position = new Vector2(world.X, world.Y);
            p.Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed + axis * (OutwardSpeed * lx / halfX);
            p.Delay = SweepSpeed > 0 ? MathF.Abs(lx) / SweepSpeed : 0f;
            p.Age = 0;
            p.Life = random.Range(LifeMin, LifeMax);
            p.Size = random.Range(SizeMin, SizeMax);
            p.Rotation = random.Range(0f, 360f);
            p.Spin = random.Range(-SpinMax, SpinMax);
            p.Alive = true;
            p.Bounced = false;
            p.Renderer.Picture = Picture;
            p.Renderer.SortingOrder = SortingOrder;
            p.Renderer.Visible = p.Delay <= 0;
            _alive++;
            Apply(ref p);
        }
    }

    private void Apply(ref Particle p)
    {
        float t = p.Age / p.Life;
        // Full strength for most of the flight, then a quick fade, so shards read as solid pieces.
        float alpha = t < 0.6f ? 1f : 1f - (t - 0.6f) / 0.4f;
        p.Renderer.Color = Color with { A = Color.A * alpha };
        p.Renderer.Size = new Vector2(p.Size, p.Size);
        p.Node.Position = new Vector3(p.Position, 0);
        p.Node.Rotation = p.Rotation;
    }

    private void EnsureParticles()
    {
        if (_particles.Length == Count) return;
        foreach (var old in _particles) old.Node.Destroy();
        _particles = new Particle[Math.Max(0, Count)];
        for (int i = 0; i < _particles.Length; i++)
        {
            var node = Node.CreateChild("Particle");
            var renderer = node.AddComponent<SpriteRenderer>();
            renderer.Visible = false;
            _particles[i] = new Particle { Node = node, Renderer = renderer };
        }
    }
}
