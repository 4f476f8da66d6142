using Xunit.Abstractions;

namespace Kadro.Tests.Art;

public class PaletteTests
{
    // CIE76 ΔE of about 10 is where two flat colours start to look alike at a glance; 15 leaves room for
    // the bevel's shading and small tray sizes, where nearby colours blur into each other.
    private const double MinimumDistance = 15;

    private readonly ITestOutputHelper _output;

    public PaletteTests(ITestOutputHelper output) => _output = output;

    public static TheoryData<bool> Visions => new() { false, true };

    [Theory]
    [MemberData(nameof(Visions))]
    public void Every_pair_of_playable_colours_stays_apart(bool deuteranopia)
    {
        var types = EffectTemplates.PlayableTypes;
        var closest = (Distance: double.MaxValue, A: GridElementType.Gray, B: GridElementType.Gray);
        for (int i = 0; i < types.Count; i++)
        {
            for (int j = i + 1; j < types.Count; j++)
            {
                var a = BlockArt.BaseColor(types[i]);
                var b = BlockArt.BaseColor(types[j]);
                double d = deuteranopia
                    ? ColourVision.DeltaE(ColourVision.ToLabDeuteranopia(a), ColourVision.ToLabDeuteranopia(b))
                    : ColourVision.DeltaE(ColourVision.ToLab(a), ColourVision.ToLab(b));
                Assert.True(d >= MinimumDistance, $"{types[i]} and {types[j]}: ΔE {d:F1}");
                if (d < closest.Distance) closest = (d, types[i], types[j]);
            }
        }

        _output.WriteLine($"{(deuteranopia ? "deuteranopia" : "normal vision")}: closest {closest.A}-{closest.B} ΔE {closest.Distance:F1}");
    }

    [Fact]
    public void The_simulation_confuses_what_deuteranopes_confuse()
    {
        // A sanity check of the helper itself: pure red and a matching olive green look alike to a
        // deuteranope although they are far apart for normal vision.
        var red = new Kadro.Engine.Color(0.8f, 0.2f, 0.1f);
        var green = new Kadro.Engine.Color(0.52f, 0.48f, 0.1f);
        double normal = ColourVision.DeltaE(ColourVision.ToLab(red), ColourVision.ToLab(green));
        double deutan = ColourVision.DeltaE(ColourVision.ToLabDeuteranopia(red), ColourVision.ToLabDeuteranopia(green));
        Assert.True(normal > 30, $"normal {normal:F1}");
        Assert.True(deutan < 10, $"deuteranopia {deutan:F1}");
    }
}
