using System.Numerics;
using Kadro.Engine;

namespace Kadro;

public static partial class Gallery
{
    /// <summary>One breaking effect caught mid-flight: a name, what to start, and when to look.</summary>
    internal sealed record EffectScenario(string Name, float ShotTime, Action<EffectStage> Start);

    /// <summary>
    /// A small headless game with the effect templates registered and an empty board's geometry:
    /// cell (x, y) is centred at (x - 4.5, y - 4.5). Scenarios take effects from its pool and may
    /// schedule more starts; stepping at 1/60 s runs them as the game would.
    /// </summary>
    internal sealed class EffectStage
    {
        private const float Frame = 1f / 60f;
        private readonly List<(float At, Action Start)> _later = new();

        public EffectStage(int seed)
        {
            Context = new GameContext(new GameContextOptions { Seed = seed });
            Context.Scenes.Register("Gallery", _ => { });
            Context.Scenes.LoadNow("Gallery");
            EffectTemplates.Register(Context.Pool);
        }

        public GameContext Context { get; }

        public float Time => Context.Clock.Time;

        public static Vector3 Cell(int x, int y) => new(x - 4.5f, y - 4.5f, 0);

        public Node Take(string template, Vector3 at) => Context.Pool.Take(template, at);

        /// <summary>Runs an action once the stage's clock reaches the given time.</summary>
        public void At(float time, Action start) => _later.Add((time, start));

        public void RunUntil(float time)
        {
            RunDue();
            while (Context.Clock.TimePrecise < time - 1e-6)
            {
                Context.Step(Frame);
                RunDue();
            }
        }

        private void RunDue()
        {
            for (int i = 0; i < _later.Count; i++)
            {
                if (_later[i].At > Time + 1e-6f) continue;
                var start = _later[i].Start;
                _later.RemoveAt(i--);
                start();
            }
        }
    }

    /// <summary>The four ways squares leave the board, each caught at a telling moment.</summary>
    internal static IReadOnlyList<EffectScenario> EffectScenarios { get; } = new[]
    {
        new EffectScenario("BLAST", 0.14f, stage =>
        {
            // A row and a column at once, placed as the placement turn places them.
            stage.Take(EffectTemplates.Blast(GridElementType.Cyan), EffectStage.Cell(5, 6) - new Vector3(0.5f, 0, 0));
            var column = stage.Take(EffectTemplates.Blast(GridElementType.Cyan), EffectStage.Cell(3, 5) - new Vector3(0, 0.5f, 0));
            column.LocalRotation = 90;
        }),
    };

    /// <summary>Runs a scenario to its shot time and returns what would be drawn then.</summary>
    internal static List<SpriteShot> ShootEffect(EffectScenario scenario, int seed = 7)
    {
        var stage = new EffectStage(seed);
        scenario.Start(stage);
        stage.RunUntil(scenario.ShotTime);
        return Snapshot(stage.Context.Scenes.Active!.Root);
    }
}
