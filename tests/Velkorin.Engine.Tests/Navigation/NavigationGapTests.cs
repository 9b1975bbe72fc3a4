using System.Numerics;

namespace Velkorin.Engine.Tests.Navigation;

/// <summary>
/// Gaps between obstacles only a few per cent wider or narrower than an agent's diameter: the wider ones stay open
/// through the bake's polygons, the narrower ones are closed; and the polygons that stand in for rounded rims keep
/// within the outline tolerance of them.
/// </summary>
public class NavigationGapTests
{
    private const float AgentRadius = 0.5f;
    private const float Size = 2f;

    public static TheoryData<string, float, float> Gaps()
    {
        var data = new TheoryData<string, float, float>();
        foreach (var kind in new[] { "cylinders", "box corners", "box corner and cylinder" })
        {
            foreach (var ratio in new[] { 0.95f, 0.98f, 1.02f, 1.05f })
            {
                foreach (var angle in new[] { 0f, 37f, 90f })
                {
                    data.Add(kind, ratio, angle);
                }
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Gaps))]
    public void A_gap_is_open_exactly_when_it_is_wider_than_the_agent(string kind, float ratio, float angle)
    {
        var gap = ratio * 2f * AgentRadius;
        var a = angle * MathF.PI / 180f;
        var along = new Vector2(MathF.Cos(a), MathF.Sin(a));
        var across = new Vector2(-along.Y, along.X);
        var center = new Vector2(20f, 20f);
        var level = TestLevel.Field(40f, AgentRadius);
        // The engine's yaw turns local (1, 1) to the angle 45° − yaw: this yaw points a square's corners along the gap.
        var cornerYaw = 45f - angle;
        var cornerReach = Size * MathF.Sqrt(2f);
        if (kind == "cylinders")
        {
            Cylinder(level, center - (along * (Size + (gap / 2f))));
        }
        else
        {
            Square(level, center - (along * (cornerReach + (gap / 2f))), cornerYaw);
        }

        if (kind == "box corners")
        {
            Square(level, center + (along * (cornerReach + (gap / 2f))), cornerYaw);
        }
        else
        {
            Cylinder(level, center + (along * (Size + (gap / 2f))));
        }

        var mesh = level.Build();
        var from = center - (across * 4f);
        var to = center + (across * 4f);

        var open = ratio > 1f;
        Assert.Equal(open, mesh.IsOnMesh(TestLevel.At(center.X, center.Y)));
        Assert.Equal(open, mesh.IsStraightWalkable(TestLevel.At(from.X, from.Y), TestLevel.At(to.X, to.Y)));
    }

    public static TheoryData<string, float, float, float> Rims => new()
    {
        { "cylinder", 0.05f, 0.5f, 0.005f },
        { "cylinder", 2f, 0.5f, 0.005f },
        { "cylinder", 2f, 0.35f, 0.001f },
        { "cylinder", 40f, 0.5f, 0.005f },
        { "cylinder", 3f, 0.5f, 0.1f },
        { "box", 2f, 0.5f, 0.005f },
        { "box", 0.1f, 0.35f, 0.001f },
        { "box", 40f, 2f, 0.005f },
        { "box", 3f, 0.5f, 0.1f },
    };

    [Theory]
    [MemberData(nameof(Rims))]
    public void A_rounded_rim_stands_outside_its_grown_shape_by_no_more_than_the_tolerance(string kind, float size, float agentRadius, float tolerance)
    {
        var level = TestLevel.Field(200f, agentRadius);
        level.Builder.OutlineTolerance = tolerance;
        var center = TestLevel.At(100f, 100f);
        if (kind == "cylinder")
        {
            level.Cylinder(center, size);
        }
        else
        {
            level.Box(center, new Vector2(size, size * 0.5f), 30f);
        }

        var mesh = level.Build();

        // Every corner of the rim lies between the grown shape and the tolerance outside it, and so does every
        // point along its sides (a side that cut into the shape would let an agent brush the obstacle).
        var rimCorners = 0;
        for (var i = 0; i < mesh.TriangleCount; i++)
        {
            var t = mesh.TriangleAt(i);
            for (var e = 0; e < 3; e++)
            {
                var p = mesh.Corner(t, e);
                var q = mesh.Corner(t, (e + 1) % 3);
                if (mesh.Neighbour(t, e).Exists || Vector3.Distance(p, center) > 150f * 0.5f)
                {
                    continue;
                }

                rimCorners++;
                for (var k = 0; k <= 4; k++)
                {
                    var at = Vector3.Lerp(p, q, k / 4f);
                    var clearance = level.ObstacleDistance(new Vector2(at.X, at.Z)) - agentRadius;
                    Assert.InRange(clearance, -2e-4f, tolerance + 2e-4f);
                }
            }
        }

        Assert.True(rimCorners >= 8, $"only {rimCorners} rim sides");
    }

    private static void Cylinder(TestLevel level, Vector2 at) => level.Cylinder(TestLevel.At(at.X, at.Y), Size);

    private static void Square(TestLevel level, Vector2 at, float yaw) => level.Box(TestLevel.At(at.X, at.Y), new Vector2(Size), yaw);
}
