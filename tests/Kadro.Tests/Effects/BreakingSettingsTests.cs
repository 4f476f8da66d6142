/*
 * Tests the two settings objects that choose breaking effects: the woody one gives a picture by
 * index and line count, the brick one a template name by colour. Small hand-made sets pin down the
 * selection rules, and the sets from EffectTemplates are then checked for completeness.
 */
using Kadro.Engine;

namespace Kadro.Tests.Effects;

public class BreakingSettingsTests
{
    /// <summary>
    /// Draws nothing; the tests tell these pictures apart by name.
    /// </summary>
    private static Picture P(string name) => new DelegatePicture(name, 4, 4, _ => { });

    /// <summary>
    /// The sets differ in length and in name prefix, so a picture from the wrong set or a wrong
    /// clamp shows up in the result.
    /// </summary>
    private static GridElementBreakingFXWoodyStyleSettings Woody() => new()
    {
        oneLineFXs = { P("one0"), P("one1"), P("one2") },
        twoLineFXs = { P("two0") },
        threeLinesFXs = { P("three0"), P("three1"), P("three2"), P("three3") },
    };

    /// <summary>
    /// One line or fewer reads oneLineFXs, and two or more read threeLinesFXs: index 2 with two
    /// lines gives "three2", not "two0". The index is then clamped to that set, so 99 becomes 2
    /// among three pictures and -5 becomes 0.
    /// </summary>
    [Theory]
    [InlineData(-1, 1, "one0")]
    [InlineData(0, 0, "one0")]
    [InlineData(1, 1, "one1")]
    [InlineData(99, 1, "one2")]
    [InlineData(2, 2, "three2")]
    [InlineData(99, 3, "three3")]
    [InlineData(-5, 4, "three0")]
    public void Woody_pictures_come_from_the_set_for_the_line_count_with_the_index_clamped(int index, int lines, string expected)
    {
        Assert.Equal(expected, Woody().GetSprite(index, lines)!.Name);
    }

    [Fact]
    public void An_empty_woody_set_gives_no_picture()
    {
        // An empty list has no index to clamp to, so the result is null rather than an exception.
        Assert.Null(new GridElementBreakingFXWoodyStyleSettings().GetSprite(0, 1));
    }

    [Fact]
    public void The_painted_woody_settings_fill_both_sets_the_game_reads()
    {
        var settings = EffectTemplates.CreateWoodyStyleSettings();
        Assert.Equal(EffectArt.WoodyVariants, settings.oneLineFXs.Count);
        Assert.Equal(EffectArt.WoodyVariants, settings.threeLinesFXs.Count);
        Assert.DoesNotContain(settings.GetSprite(0, 1), settings.threeLinesFXs);
    }

    [Fact]
    public void Brick_settings_give_the_first_entry_of_a_colour_or_nothing()
    {
        var settings = new GridElementBreakingFXBrickStyleSettings
        {
            fxs =
            {
                new BrickStyleFXEntry(GridElementType.Red, "first red"),
                new BrickStyleFXEntry(GridElementType.Blue, "blue"),
                new BrickStyleFXEntry(GridElementType.Red, "second red"),
            },
        };

        // Red is listed twice, and the earlier entry wins, so list order matters.
        Assert.Equal("first red", settings.GetTemplate(GridElementType.Red));
        Assert.Equal("blue", settings.GetTemplate(GridElementType.Blue));
        Assert.Null(settings.GetTemplate(GridElementType.Green));
    }

    [Fact]
    public void Every_playable_colour_has_a_registered_line_effect_of_its_own()
    {
        var scene = new EffectScene();
        var settings = EffectTemplates.CreateBrickStyleSettings();
        var seen = new HashSet<string>();
        foreach (var type in EffectTemplates.PlayableTypes)
        {
            var template = settings.GetTemplate(type);
            Assert.NotNull(template);
            Assert.True(scene.Pool.IsRegistered(template!), template);
            // Add returns false for a name already seen, so two colours sharing a template fail
            // here.
            Assert.True(seen.Add(template!));
            var node = scene.Pool.Take(template!, default);
            // Taking a node proves that the template can be built and that its effect carries the
            // colour it was looked up by.
            Assert.Equal(BlockArt.BaseColor(type), node.GetComponent<BlastLineEffect>()!.m_Color);
        }

        // Gray has no entry, so the lookup gives null and not some other colour's effect.
        Assert.Null(settings.GetTemplate(GridElementType.Gray));
    }
}
