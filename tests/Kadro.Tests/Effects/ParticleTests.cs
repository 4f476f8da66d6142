/*
 * Plays a seeded burst in an effect scene and watches it from outside, through its Collided event,
 * IsPlaying and the renderers that CollectVisible hands out. The sound tests put a
 * BrokenBlockParticle on the same node, once called directly to measure its chance and once fed by
 * the burst's own collisions.
 */
using System.Numerics;
using Kadro.Engine;

namespace Kadro.Tests.Effects;

public class ParticleTests
{
    /// <summary>
    /// The node stands at y 3 and FloorOffset is -1, so the floor line is at world y 2. Callers add
    /// handlers and lifetimes before they call Play.
    /// </summary>
    private static (EffectScene Scene, ParticleBurst Burst) Burst(int count)
    {
        var scene = new EffectScene(seed: 4);
        var node = scene.Context.Scenes.CreateObject("Burst");
        node.LocalPosition = new Vector3(0, 3, 0);
        var burst = node.AddComponent<ParticleBurst>();
        burst.Count = count;
        burst.Picture = EffectArt.Shard;
        burst.FloorOffset = -1f;
        return (scene, burst);
    }

    [Fact]
    public void Falling_particles_report_one_collision_each_at_the_floor_line_and_then_fade()
    {
        var (scene, burst) = Burst(12);
        var hits = new List<Vector3>();
        burst.Collided += hits.Add;
        // Equal bounds give every particle a life of 3 s: all have landed by 2.9 s, and all are
        // gone by 3.1 s.
        burst.LifeMin = burst.LifeMax = 3f;
        burst.Play();

        scene.StepSeconds(2.9f);
        Assert.Equal(12, hits.Count);
        Assert.All(hits, h => Assert.Equal(2f, h.Y, 3));

        scene.StepSeconds(0.2f);
        Assert.False(burst.IsPlaying);
    }

    [Fact]
    public void Stopping_hides_every_particle_at_once()
    {
        var (scene, burst) = Burst(8);
        burst.Play();
        scene.Step(5);
        burst.Stop();
        var drawn = new List<SpriteRenderer>();
        burst.CollectVisible(drawn);
        Assert.Empty(drawn);
        Assert.False(burst.IsPlaying);
    }

    [Fact]
    public void About_one_collision_in_five_makes_a_sound()
    {
        var (_, burst) = Burst(1);
        var voice = burst.Node.AddComponent<BrokenBlockParticle>();
        int sounds = 0;
        voice.CollisionSound = () => sounds++;

        for (int i = 0; i < 10000; i++) voice.OnParticleCollision(Vector3.Zero);

        // The mean is 2000 and the standard deviation 40, so the range allows five deviations each
        // way.
        Assert.InRange(sounds, 1800, 2200);
    }

    [Fact]
    public void The_voice_listens_to_the_particles_on_its_node()
    {
        var (scene, burst) = Burst(30);
        var voice = burst.Node.AddComponent<BrokenBlockParticle>();
        int sounds = 0;
        voice.CollisionSound = () => sounds++;
        burst.LifeMin = burst.LifeMax = 3f;
        burst.Play();
        scene.StepSeconds(2.9f);

        Assert.InRange(sounds, 1, 29);
    }
}
