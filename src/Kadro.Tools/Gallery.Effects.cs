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
        new EffectScenario("EXPLOSION", 0.3f, stage =>
        {
            // A whole row breaks: each square pops up and tumbles away on its own path.
            for (int x = 0; x < 10; x++)
            {
                var node = stage.Take(EffectTemplates.BreakBlock, EffectStage.Cell(x, 6));
                node.GetComponent<BreakBlockAnimation>()!.Break(BlockArt.Icon(GridElementType.Orange));
            }
        }),
        new EffectScenario("WOODY", 0.36f, stage =>
        {
            // The row splinters outward from where the piece landed (columns 3 and 4), 0.06 s a step.
            for (int x = 0; x < 10; x++)
            {
                int order = x <= 3 ? 3 - x : x - 4;
                int cx = x;
                stage.At(order * 0.06f, () =>
                {
                    var node = stage.Take(EffectTemplates.Woody, EffectStage.Cell(cx, 6));
                    var fx = node.GetComponent<GridElementBreakingFXWoodyStyle>()!;
                    node.LocalScale = Vector3.One;
                    fx.pRenderer!.Color = new Color(1, 1, 1, 0);
                    fx.Init(order, 1);
                    fx.Break(0.68f);
                });
            }
        }),
        new EffectScenario("BLAST", 0.14f, stage =>
        {
            // A row and a column at once, placed as the placement turn places them.
            stage.Take(EffectTemplates.Blast(GridElementType.Cyan), EffectStage.Cell(5, 6) - new Vector3(0.5f, 0, 0));
            var column = stage.Take(EffectTemplates.Blast(GridElementType.Cyan), EffectStage.Cell(3, 5) - new Vector3(0, 0.5f, 0));
            column.LocalRotation = 90;
        }),
        new EffectScenario("BOMB", 0.08f, stage =>
        {
            // A 5 by 5 area thrown out from its centre cell.
            var centre = EffectStage.Cell(5, 4);
            var colours = EffectTemplates.PlayableTypes;
            for (int y = 2; y <= 6; y++)
            {
                for (int x = 3; x <= 7; x++)
                {
                    var node = stage.Take(EffectTemplates.BreakBlock, EffectStage.Cell(x, y));
                    var colour = colours[(x * 3 + y) % colours.Count];
                    node.GetComponent<BreakBlockAnimation>()!.BreakByBomb(centre, BlockArt.Icon(colour));
                }
            }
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
