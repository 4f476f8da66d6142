using Kadro.Engine;

namespace Kadro.Tests.Effects;

/// <summary>A bare context with an empty scene and the effect templates registered, stepped at 1/60 s.</summary>
internal sealed class EffectScene
{
    public const float Frame = 1f / 60f;

    public EffectScene(int seed = 1)
    {
        Context = new GameContext(new GameContextOptions { Seed = seed });
        Context.Scenes.Register("Effects", _ => { });
        Context.Scenes.LoadNow("Effects");
        EffectTemplates.Register(Context.Pool);
    }

    public GameContext Context { get; }

    public ObjectPool Pool => Context.Pool;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Context.Step(Frame);
    }

    /// <summary>Steps until at least the given scene seconds have passed since now.</summary>
    public void StepSeconds(float seconds)
    {
        double until = Context.Clock.TimePrecise + seconds - 1e-6;
        while (Context.Clock.TimePrecise < until) Context.Step(Frame);
    }
}
