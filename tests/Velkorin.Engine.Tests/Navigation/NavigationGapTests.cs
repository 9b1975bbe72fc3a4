using System.Numerics;

namespace Velkorin.Engine.Tests.Navigation;

/// <summary>
/// Gaps between obstacles only a few per cent wider or narrower than an agent's diameter: the wider ones stay open
/// through the bake's polygons, the narrower ones are closed.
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

    private static void Cylinder(TestLevel level, Vector2 at) => level.Cylinder(TestLevel.At(at.X, at.Y), Size);

    private static void Square(TestLevel level, Vector2 at, float yaw) => level.Box(TestLevel.At(at.X, at.Y), new Vector2(Size), yaw);
}
