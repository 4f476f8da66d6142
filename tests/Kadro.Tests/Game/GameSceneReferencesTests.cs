/*
 * Checks the guard on the game scene's references: binding a manager to a scene with required
 * references missing throws at once and names them, while the debug labels are optional. Both
 * tests take the complete scene of a started game and alter a copy of it.
 */
using Kadro.Engine;
using static Kadro.Tests.Game.Flow;

namespace Kadro.Tests.Game;

public class GameSceneReferencesTests
{
    [Theory]
    [InlineData("Board")]
    [InlineData("Camera,MenuNode")]
    [InlineData("Continue,BreakingEffectBrickStyleConfigs,GridElementTypeConfigures")]
    public void A_scene_built_without_a_reference_fails_at_once_naming_each_missing_one(string names)
    {
        var missing = names.Split(',');
        var scene = Manager(Start()).Scene;
        // The empty with-expression copies the record, so nulling properties by reflection leaves
        // the running game's scene intact.
        var broken = scene with { };
        foreach (var name in missing) typeof(GameSceneReferences).GetProperty(name)!.SetValue(broken, null);

        var error = Assert.Throws<InvalidOperationException>(() => new GameManager().Bind(broken));

        Assert.All(missing, name => Assert.Contains(name, error.Message));
        // Spawner was not removed, so the message must list only what is really missing.
        Assert.DoesNotContain("Spawner", error.Message);
    }

    [Fact]
    public void The_debug_labels_may_be_left_out()
    {
        var scene = Manager(Start()).Scene;
        var plain = scene with { SpawnedCountText = null, BlockFitDataText = null, GroupIdTextInBottomBlocks = new TextLabel?[3] };

        Assert.Same(plain, plain.Checked());
    }
}
