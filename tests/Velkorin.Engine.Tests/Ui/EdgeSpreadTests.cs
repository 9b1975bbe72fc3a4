using System.Numerics;
using Velkorin.Engine.Ui;

namespace Velkorin.Engine.Tests.Ui;

public sealed class EdgeSpreadTests
{
    // The inset edge of a 1280×720 screen: 56 from the sides and the bottom, 92 from the top.
    private static readonly ScreenRect Border = new(56, 92, 1168, 572);

    [Theory]
    [InlineData(100f, 92f)] // top
    [InlineData(56f, 300f)] // left
    [InlineData(1224f, 500f)] // right
    [InlineData(300f, 664f)] // bottom, left half
    [InlineData(1000f, 664f)] // bottom, right half, after the seam
    [InlineData(56f, 92f)] // a corner
    public void A_point_on_the_border_is_found_again_from_its_distance_along_it(float x, float y)
    {
        var back = EdgeSpread.PointAt(Border, EdgeSpread.DistanceAlong(Border, new Vector2(x, y)));

        Assert.Equal(x, back.X, 0.01f);
        Assert.Equal(y, back.Y, 0.01f);
    }

    public static TheoryData<float[], float[]> TopRows => new()
    {
        // x of marks on the top side before and after, 46 apart at the least
        { [400f, 800f], [400f, 800f] }, // room enough: nobody moves
        { [600f, 610f], [582f, 628f] }, // a pair, centred on where it stood
        { [610f, 600f, 605f], [651f, 559f, 605f] }, // order along the edge kept, whatever the list order
        { [100f, 110f, 150f], [74f, 120f, 166f] }, // the pair grows into its neighbour: all three centred together
    };

    [Theory]
    [MemberData(nameof(TopRows))]
    public void Marks_that_crowd_on_an_edge_are_set_side_by_side_around_where_they_stood(float[] before, float[] after)
    {
        var points = before.Select(x => new Vector2(x, 92f)).ToArray();

        EdgeSpread.Apply(Border, 46f, points, new int[points.Length], new float[points.Length]);

        Assert.Equal(after, points.Select(p => MathF.Round(p.X)));
        Assert.All(points, p => Assert.Equal(92f, p.Y, 0.01f));
    }

    [Fact]
    public void A_crowd_near_a_corner_goes_round_it()
    {
        var points = new[] { new Vector2(60f, 92f), new Vector2(62f, 92f), new Vector2(56f, 96f) };

        EdgeSpread.Apply(Border, 46f, points, new int[3], new float[3]);

        for (var i = 0; i < points.Length; i++)
        {
            for (var j = i + 1; j < points.Length; j++)
            {
                Assert.True(Vector2.Distance(points[i], points[j]) > 30f, $"{points[i]} and {points[j]} still crowd");
            }
        }

        Assert.Contains(points, p => p.X == 56f && p.Y > 92f);
        Assert.Contains(points, p => p.Y == 92f && p.X > 56f);
    }
}
