using System.Numerics;
using Velkorin.Engine.Navigation;

namespace Velkorin.Engine.Tests.Navigation;

public class NavigationMeshBuilderTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    public void Baked_mesh_covers_exactly_the_ground_outside_the_grown_obstacles(int seed)
    {
        var level = TestLevel.Scattered(seed);
        var mesh = level.Build();

        AssertWellFormed(mesh);
        var random = new Random(seed * 7919);
        for (var i = 0; i < 4000; i++)
        {
            var p = new Vector2(random.NextSingle() * 200f, random.NextSingle() * 200f);
            var clearance = level.ObstacleDistance(p) - level.AgentRadius;
            var onMesh = mesh.IsOnMesh(new Vector3(p.X, 0f, p.Y));
            // The polygons hold the rounded shapes, so a thin band just outside them is left out as well.
            if (onMesh)
            {
                Assert.True(clearance >= -1e-3f, $"seed {seed}: {p} is on the mesh but {-clearance} inside an obstacle");
            }
            else if (clearance > 0.1f * level.AgentRadius + 0.05f && p.X > 1e-3f && p.Y > 1e-3f)
            {
                Assert.Fail($"seed {seed}: {p} is clear of every obstacle by {clearance} but not on the mesh");
            }
        }
    }

    [Fact]
    public void Ground_patches_paint_areas_and_heights_and_not_walkable_ground_is_left_out()
    {
        var mesh = new NavigationMeshBuilder()
            .AddGround(new Vector2(0, 0), new Vector2(40, 40))
            .AddGround(new Vector2(10, 0), new Vector2(14, 40), 0f, NavigationAreas.Jump)
            .AddGround(new Vector2(30, 30), new Vector2(40, 40), 0f, NavigationAreas.NotWalkable)
            .AddGround(new Vector2(40, 0), new Vector2(60, 40), 0.3f)
            .AddGround(new Vector2(60, 0), new Vector2(80, 40), 5f)
            .Build();

        AssertWellFormed(mesh);
        Assert.Equal(NavigationAreas.Walkable, mesh.AreaOf(mesh.FindTriangle(TestLevel.At(5, 5))));
        Assert.Equal(NavigationAreas.Jump, mesh.AreaOf(mesh.FindTriangle(TestLevel.At(12, 20))));
        Assert.False(mesh.IsOnMesh(TestLevel.At(35, 35)));
        Assert.Equal(0.3f, mesh.HeightOf(mesh.FindTriangle(TestLevel.At(50, 20))));
        // A step of 0.3 joins the patches; a cliff of 4.7 does not.
        Assert.Equal(2, mesh.ComponentCount);
        Assert.Equal(-1, mesh.FindTriangle(TestLevel.At(12, 20), NavigationAreas.MaskOf(NavigationAreas.Walkable)));
    }

    [Fact]
    public void A_level_sized_bake_produces_a_compact_mesh()
    {
        var mesh = TestLevel.Scattered(11).Build();

        // 40 obstacles of 8 to 16 sides: a few thousand triangles, not a fine grid's hundreds of thousands.
        Assert.InRange(mesh.TriangleCount, 200, 5000);
    }

    internal static void AssertWellFormed(NavigationMesh mesh)
    {
        for (var t = 0; t < mesh.TriangleCount; t++)
        {
            var a = mesh.Corner(t, 0);
            var b = mesh.Corner(t, 1);
            var c = mesh.Corner(t, 2);
            var area = ((b.X - a.X) * (c.Z - a.Z)) - ((b.Z - a.Z) * (c.X - a.X));
            Assert.True(area > 0f, $"triangle {t} is not counter-clockwise (area {area})");
            for (var e = 0; e < 3; e++)
            {
                var n = mesh.Neighbour(t, e);
                if (n < 0)
                {
                    continue;
                }

                // The neighbour shares the same edge, run the other way, and links back.
                var back = -1;
                for (var k = 0; k < 3; k++)
                {
                    if (mesh.Neighbour(n, k) == t)
                    {
                        back = k;
                    }
                }

                Assert.True(back >= 0, $"triangle {n} does not link back to {t}");
                Assert.Equal(mesh.Corner(t, e).X, mesh.Corner(n, (back + 1) % 3).X);
                Assert.Equal(mesh.Corner(t, e).Z, mesh.Corner(n, (back + 1) % 3).Z);
            }
        }
    }
}
