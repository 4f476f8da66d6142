/*
 * Tests the flight of a broken square, both for a plain break and for one thrown by a bomb. Take
 * builds a seeded scene and a pooled square; the tests start the flight, step to chosen moments
 * and compare position, scale and pool state. Random parts of the flight are checked as ranges,
 * fixed parts as exact values.
 */
using System.Numerics;
using Kadro.Engine;

namespace Kadro.Tests.Effects;

public class BreakBlockAnimationTests
{
    private static (EffectScene Scene, Node Node, BreakBlockAnimation Fx) Take(Vector3 at, int seed = 1)
    {
        var scene = new EffectScene(seed);
        var node = scene.Pool.Take(EffectTemplates.BreakBlock, at);
        return (scene, node, node.GetComponent<BreakBlockAnimation>()!);
    }

    [Fact]
    public void A_broken_square_pops_up_tumbles_falls_fifteen_units_and_returns_after_its_flight()
    {
        var start = new Vector3(1.5f, 2.5f, 0);
        var (scene, node, fx) = Take(start);
        node.LocalRotation = 33;
        fx.Break(BlockArt.Icon(GridElementType.Red));
        Assert.Same(BlockArt.Icon(GridElementType.Red), fx.m_Renderer!.Picture);

        scene.StepSeconds(0.4f);
        Assert.InRange(node.Position.Y - start.Y, 1.9f, 3.05f);

        // Brings the total to 1.15 s, just before the return; the 0.1 s after it crosses the 1.2 s
        // mark.
        scene.StepSeconds(0.75f);
        Assert.True(scene.Pool.IsOut(node), "still flying before 1.2 s");
        Assert.InRange(node.Position.X - start.X, -4.05f, 4.05f);

        scene.StepSeconds(0.1f);
        Assert.False(scene.Pool.IsOut(node));
        // The node can still be read after its return: it keeps its final position, while its
        // scale is back at one.
        Assert.Equal(start.Y - BreakBlockAnimation.FLIGHT_DISTANCE, node.Position.Y, 2);
        Assert.Equal(Vector3.One, node.LocalScale);
    }

    [Fact]
    public void A_half_size_square_swells_from_its_own_scale_and_comes_back_at_full_scale()
    {
        var (scene, node, fx) = Take(Vector3.Zero);
        node.LocalScale = new Vector3(0.5f, 0.5f, 1);
        fx.Break(BlockArt.Icon(GridElementType.Blue));

        scene.StepSeconds(0.25f);
        // The swell builds on the node's own scale: 0.55 is 1.1 times the starting 0.5.
        Assert.Equal(0.55f, node.LocalScale.X, 3);

        scene.StepSeconds(1.0f);
        Assert.False(scene.Pool.IsOut(node));
        // The scale goes back to one, not to the 0.5 set above, so the next user of the pooled
        // node does not inherit it.
        Assert.Equal(Vector3.One, node.LocalScale);
    }

    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(13)]
    public void A_bomb_on_the_square_itself_throws_it_straight_up(int seed)
    {
        var at = new Vector3(-2, 1, 0);
        var (scene, node, fx) = Take(at, seed);
        // With the bomb on the square there is no direction to fly in, so what remains is the
        // random part: 2 to 3 units up and at most 1 sideways. The different seeds vary it.
        fx.BreakByBomb(at, BlockArt.Icon(GridElementType.Pink));

        scene.StepSeconds(1.05f);
        Assert.InRange(node.Position.Y - at.Y, 1.99f, 3.01f);
        Assert.InRange(node.Position.X - at.X, -1.01f, 1.01f);
    }

    [Fact]
    public void A_bomb_throws_the_square_fifteen_units_away_from_its_centre()
    {
        var at = new Vector3(3, 0, 0);
        var (scene, node, fx) = Take(at);
        fx.BreakByBomb(new Vector3(0, 0, 0), BlockArt.Icon(GridElementType.Green));

        scene.StepSeconds(1.05f);
        // The start at 3 plus 15 units of flight, give or take 1 of random sideways shift and a
        // small tolerance.
        Assert.InRange(node.Position.X, 3 + 15 - 1.01f, 3 + 15 + 1.01f);
        Assert.InRange(node.Position.Y, 1.99f, 3.01f);
        scene.StepSeconds(0.2f);
        Assert.False(scene.Pool.IsOut(node));
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(0.000005f, 0f, 0f, 0f)]
    [InlineData(2f, 0f, 1f, 0f)]
    [InlineData(0f, -3f, 0f, -1f)]
    public void The_flight_direction_is_the_unit_vector_from_the_bomb_or_none(float dx, float dy, float ex, float ey)
    {
        var d = BreakBlockAnimation.FlightDirection(new Vector3(1 + dx, 1 + dy, 0), new Vector3(1, 1, 0));
        Assert.Equal(ex, d.X, 5);
        Assert.Equal(ey, d.Y, 5);
    }
}
