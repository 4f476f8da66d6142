using Kadro.Engine;

namespace Kadro.Tests.Engine;

/// <summary>A context with an empty loaded scene, a float to tween and a log of events.</summary>
internal sealed class TweenTestContext
{
    public TweenTestContext(int seed = 7)
    {
        Context = new GameContext(new GameContextOptions { Seed = seed });
        Context.Scenes.Register("s", _ => { });
        Context.Scenes.LoadNow("s");
    }

    public GameContext Context { get; }
    public TweenManager Tweens => Context.Tweens;
    public List<string> Events { get; } = new();
    public float Value { get; set; }

    public Tweener TweenValue(float end, float duration) => Tweens.To(() => Value, v => Value = v, end, duration);

    public Action Record(string name) => () => Events.Add(name);

    /// <summary>Steps <paramref name="frames"/> frames of <paramref name="dt"/> seconds (binary fractions keep sums exact).</summary>
    public void Step(float dt, int frames = 1)
    {
        for (int i = 0; i < frames; i++) Context.Step(dt);
    }

    public Node CreateNode(string name = "n") => Context.Scenes.CreateObject(name);
}
