/*
 * Checks the path a shake builds and how a node then moves along it. Most tests build a tween,
 * pull its ShakePlugin out through PathOf and measure Offsets and LegEnds without stepping a
 * frame, which works because the path is complete when the tween is created. The others step a
 * TweenTestContext and compare the node with those same offsets. Directions are random but come
 * from the context's seed, so a run can be repeated.
 */
using System.Numerics;
using Kadro.Engine;

namespace Kadro.Tests.Engine;

public class TweenShakeTests
{
    private static ShakePlugin PathOf(Tweener t) => Assert.IsType<ShakePlugin>(t.Plugin);

    /// <summary>
    /// The getter returns zero and the setter drops its value, so these tweens are only good for
    /// reading the path, not for watching movement.
    /// </summary>
    private static Tweener MakeShake(TweenTestContext k, float duration, Vector3 strength, int vibrato = 10, float randomness = 90,
        bool fadeOut = true) =>
        k.Tweens.Shake(() => Vector3.Zero, _ => { }, duration, strength, vibrato, randomness, fadeOut);

    /// <summary>
    /// The product loses its fraction and has a floor of 2: 0.5 × 25 = 12.5 gives 12, while 0.1 ×
    /// 10 = 1 and a vibrato of 0 both give 2.
    /// </summary>
    [Theory]
    [InlineData(1f, 10, 10)]
    [InlineData(0.7f, 10, 7)]
    [InlineData(0.5f, 25, 12)]
    [InlineData(0.1f, 10, 2)] // never fewer than two
    [InlineData(1f, 0, 2)]
    public void Waypoint_count_is_vibrato_times_duration(float duration, int vibrato, int expected)
    {
        var path = PathOf(MakeShake(new TweenTestContext(), duration, new Vector3(1, 1, 0), vibrato));
        Assert.Equal(expected, path.Offsets.Length);
        Assert.Equal(Vector3.Zero, path.Offsets[^1]); // ends where it started
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Leg_lengths_and_magnitudes(bool fadeOut)
    {
        const float T = 0.8f;
        var path = PathOf(MakeShake(new TweenTestContext(), T, new Vector3(0.5f, 0.5f, 0), 10, 90, fadeOut));
        int n = path.Offsets.Length;
        Assert.Equal(8, n);
        float m0 = new Vector3(0.5f, 0.5f, 0).Length();
        float previousEnd = 0;
        for (int i = 0; i < n; i++)
        {
            float leg = path.LegEnds[i] - previousEnd;
            // With fade-out the legs grow in the ratio 1, 2, ... n and still add up to T. For T =
            // 0.8 and n = 8 the first is 1.6 / 72 = 0.022 s and the last 8 times that, 0.178 s.
            float expectedLeg = fadeOut ? 2f * T * (i + 1) / (n * (n + 1)) : T / n;
            Assert.Equal(expectedLeg, leg, 5);
            previousEnd = path.LegEnds[i];
            // Strength falls by 1/n per waypoint, so offset 6 of 8 has a quarter of m0. The last
            // offset is left out because it is zero in both modes.
            if (i < n - 1) Assert.Equal(fadeOut ? m0 * (1f - (float)i / n) : m0, path.Offsets[i].Length(), 5);
        }

        // Compared without a tolerance: the last leg must end on the duration itself, not on a
        // rounded sum of legs.
        Assert.Equal(T, path.LegEnds[^1]);
    }

    [Fact]
    public void Zero_randomness_goes_back_and_forth_on_one_line()
    {
        var path = PathOf(MakeShake(new TweenTestContext(), 1f, new Vector3(1, 1, 0), 10, 0));
        var first = Vector3.Normalize(path.Offsets[0]);
        for (int i = 1; i < path.Offsets.Length - 1; i++)
        {
            var dir = Vector3.Normalize(path.Offsets[i]);
            // Without randomness each turn is an exact reversal, so even waypoints point like the
            // first and odd ones against it.
            Assert.Equal(i % 2 == 0 ? 1f : -1f, Vector3.Dot(dir, first), 4);
        }
    }

    [Fact]
    public void Each_turn_stays_within_randomness_of_a_reversal()
    {
        // 4 s × 10 gives 40 waypoints, so 38 turns are checked; the final zero offset has no
        // direction to normalize.
        var path = PathOf(MakeShake(new TweenTestContext(3), 4f, new Vector3(1, 1, 0), 10, 90));
        for (int i = 1; i < path.Offsets.Length - 1; i++)
        {
            // Within ±90° of the opposite direction: never pointing forward again.
            float dot = Vector3.Dot(Vector3.Normalize(path.Offsets[i]), Vector3.Normalize(path.Offsets[i - 1]));
            Assert.True(dot <= 1e-4f, $"waypoint {i}: {dot}");
        }
    }

    [Fact]
    public void Vector_strength_shapes_the_direction_but_not_the_length()
    {
        var k = new TweenTestContext();
        // Fade-out is off so that every offset before the last keeps the full length of 2.
        var flat = PathOf(MakeShake(k, 1f, new Vector3(2, 0, 0), fadeOut: false));
        for (int i = 0; i < flat.Offsets.Length - 1; i++)
        {
            Assert.Equal(0f, flat.Offsets[i].Y, 5);
            Assert.Equal(2f, MathF.Abs(flat.Offsets[i].X), 5);
        }

        var diagonal = PathOf(MakeShake(k, 1f, new Vector3(3, 3, 0)));
        // Fade-out is on here, but offset 0 is not yet reduced, so it has the full length of (3,
        // 3, 0), about 4.243.
        Assert.Equal(3f * MathF.Sqrt(2f), diagonal.Offsets[0].Length(), 4);
        Assert.All(diagonal.Offsets.ToArray(), o => Assert.Equal(0f, o.Z));

        // Uniform strength on a node: offsets of exactly that length in a random direction.
        var node = k.CreateNode();
        var uniform = PathOf(node.ShakePosition(1f, 0.5f));
        Assert.Equal(0.5f, uniform.Offsets[0].Length(), 5);
    }

    [Fact]
    public void Shake_follows_its_waypoints_around_the_start_and_ends_there()
    {
        var k = new TweenTestContext();
        var node = k.CreateNode();
        var t = node.ShakePosition(0.5f, new Vector3(1, 1, 0), 8, 90, false).SetEase(Ease.OutBack); // ease is ignored
        node.LocalPosition = new Vector3(3, 4, 1); // read at the first update, not now
        var path = PathOf(t);
        Assert.Equal(4, path.Offsets.Length);
        // 0.5 s × 8 gives 4 waypoints, and without fade-out each leg takes an equal 0.125 s.
        float leg = 0.5f / 4;
        k.Step(leg / 2);
        Assert.Equal(new Vector3(3, 4, 1) + path.Offsets[0] / 2, node.LocalPosition);
        k.Step(leg / 2);
        Assert.Equal(new Vector3(3, 4, 1) + path.Offsets[0], node.LocalPosition);
        // Moves from the end of leg 0 to 2.5 legs in, which is halfway between offsets 1 and 2.
        k.Step(leg * 1.5f);
        AssertNear(new Vector3(3, 4, 1) + (path.Offsets[1] + path.Offsets[2]) / 2, node.LocalPosition);
        // Runs far past the end; the node must land exactly on its start, and the tween is
        // auto-killed.
        k.Step(1f);
        Assert.Equal(new Vector3(3, 4, 1), node.LocalPosition);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void Path_is_fixed_at_creation_from_the_seeded_source_and_repeats_per_loop()
    {
        var a = PathOf(MakeShake(new TweenTestContext(11), 1f, Vector3.One)).Offsets.ToArray();
        var b = PathOf(MakeShake(new TweenTestContext(11), 1f, Vector3.One)).Offsets.ToArray();
        Assert.Equal(a, b);

        var k = new TweenTestContext();
        var samples = new List<Vector3>();
        var node = k.CreateNode();
        node.ShakePosition(0.5f, 1f).SetLoops(2).OnUpdate(() => samples.Add(node.LocalPosition));
        k.Step(0.125f, 8);
        // Each 0.5 s loop gives four samples. The fourth falls on the loop boundary, so only the
        // three inside each loop are compared.
        Assert.Equal(samples.Take(3), samples.Skip(4).Take(3));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
