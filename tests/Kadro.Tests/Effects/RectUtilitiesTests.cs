/*
 * Checks that the rectangle made from a point list carries the centre of the bounding box in X and
 * Y, not a corner.
 */
using System.Numerics;

namespace Kadro.Tests.Effects;

public class RectUtilitiesTests
{
    /// <summary>
    /// In the fourth row x runs from -4.5 to 4.5 and y from -4 to 3, which gives centre (0, -0.5)
    /// and size 9 by 7.
    /// </summary>
    public static TheoryData<float[], float, float, float, float> Cases => new()
    {
        // x, y pairs                      centre x, centre y, width, height
        { new float[] { 0, 0, 2, 4 }, 1, 2, 2, 4 },
        { new float[] { 2, 4, 0, 0 }, 1, 2, 2, 4 },
        { new float[] { -3, 1.5f }, -3, 1.5f, 0, 0 },
        { new float[] { -4.5f, -2, 4.5f, 3, 0, -4 }, 0, -0.5f, 9, 7 },
        { new float[0], 0, 0, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_rectangle_holds_the_centre_and_size_of_the_bounding_box(float[] xy, float cx, float cy, float w, float h)
    {
        var points = new List<Vector2>();
        for (int i = 0; i < xy.Length; i += 2) points.Add(new Vector2(xy[i], xy[i + 1]));

        var rect = RectUtilities.CalculateRectFromPoints(points);

        Assert.Equal(cx, rect.X, 5);
        Assert.Equal(cy, rect.Y, 5);
        Assert.Equal(w, rect.Width, 5);
        Assert.Equal(h, rect.Height, 5);
    }
}
