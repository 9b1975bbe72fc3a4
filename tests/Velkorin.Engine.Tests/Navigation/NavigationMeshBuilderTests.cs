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
        AssertCoversFreeGround(level, mesh, 4000, seed);
    }

    [Theory]
    // Layouts where a ground border is missing from the plain triangulation, where a point lands on an edge within
    // rounding, and where dense overlaps give many crossings.
    [InlineData(311, 90.103195f, 17)]
    [InlineData(356, 191.93102f, 37)]
    [InlineData(502, 246.7502f, 21)]
    [InlineData(562, 115.85397f, 81)]
    [InlineData(685, 167.5167f, 90)]
    [InlineData(9, 25f, 80)]
    public void Delicate_layouts_bake_too(int seed, float size, int obstacles)
    {
        var level = TestLevel.Scattered(seed, size, obstacles);
        var mesh = level.Build();

        AssertWellFormed(mesh);
        AssertCoversFreeGround(level, mesh, 2000, seed);
    }

    [Theory]
    // Clusters of touching and overlapping obstacles on which the bake once threw.
    [InlineData("bake-failure-1.json")]
    [InlineData("bake-failure-2.json")]
    public void Stored_clustered_layouts_bake(string file)
    {
        var level = TestLevel.Load(file);
        var mesh = level.Build();

        AssertWellFormed(mesh);
        AssertCoversFreeGround(level, mesh, 4000, 1);
    }

    public static TheoryData<string> AwkwardLayouts => ["duplicates", "touching", "lattice", "outside", "covering", "crossing"];

    [Theory]
    [MemberData(nameof(AwkwardLayouts))]
    public void Awkward_layouts_bake_into_a_well_formed_mesh_of_the_free_ground(string layout)
    {
        var level = TestLevel.Field(30f);
        switch (layout)
        {
            case "duplicates":
                // The same obstacles twice over: identical, overlapping boundaries.
                for (var i = 0; i < 2; i++)
                {
                    level.Box(TestLevel.At(10, 10), new Vector2(2, 3), 30f).Cylinder(TestLevel.At(20, 20), 3f).Box(TestLevel.At(20, 8), new Vector2(2, 2));
                }

                break;
            case "touching":
                // Grown boxes whose rims meet exactly, edge to edge and corner to corner.
                level.Box(TestLevel.At(10, 10), new Vector2(2, 2)).Box(TestLevel.At(15, 10), new Vector2(2, 2)).Box(TestLevel.At(20, 15), new Vector2(2, 2));
                break;
            case "lattice":
                // Many small pillars in rows: long runs of collinear rim points.
                for (var x = 3; x < 30; x += 3)
                {
                    for (var z = 3; z < 30; z += 3)
                    {
                        level.Box(TestLevel.At(x, z), new Vector2(0.3f, 0.3f));
                    }
                }

                break;
            case "outside":
                // Obstacles half over the border, one wholly outside the ground.
                level.Cylinder(TestLevel.At(0, 15), 4f).Box(TestLevel.At(30, 30), new Vector2(3, 3), 45f).Cylinder(TestLevel.At(-20, -20), 2f);
                break;
            case "covering":
                // One obstacle covers most of the field; a strip is left along one side.
                level.Box(TestLevel.At(15, 17), new Vector2(20, 12));
                break;
            case "crossing":
                // Thin walls crossing each other at many angles through one point.
                for (var a = 0; a < 180; a += 15)
                {
                    level.Box(TestLevel.At(15, 15), new Vector2(10, 0.2f), a);
                }

                break;
        }

        var mesh = level.Build();

        AssertWellFormed(mesh);
        AssertCoversFreeGround(level, mesh, 3000, layout.Length);
    }

    [Fact]
    public void Ground_patches_paint_areas_and_heights_and_not_walkable_ground_is_left_out()
    {
        var mesh = new NavigationMeshBuilder()
            .AddGround(new Vector2(0, 0), new Vector2(40, 40))
            .AddGround(new Vector2(10, 0), new Vector2(14, 40), 0f, NavigationArea.Jump)
            .AddGround(new Vector2(30, 30), new Vector2(40, 40), 0f, NavigationArea.NotWalkable)
            .AddGround(new Vector2(40, 0), new Vector2(60, 40), 0.3f)
            .AddGround(new Vector2(60, 0), new Vector2(80, 40), 5f)
            .Build();

        AssertWellFormed(mesh);
        Assert.Equal(NavigationArea.Walkable, mesh.AreaOf(mesh.FindTriangle(TestLevel.At(5, 5))));
        Assert.Equal(NavigationArea.Jump, mesh.AreaOf(mesh.FindTriangle(TestLevel.At(12, 20))));
        Assert.False(mesh.IsOnMesh(TestLevel.At(35, 35)));
        Assert.Equal(0.3f, mesh.HeightOf(mesh.FindTriangle(TestLevel.At(50, 20))));
        // A step of 0.3 joins the patches; a cliff of 4.7 does not.
        Assert.Equal(2, mesh.ComponentCount);
        Assert.False(mesh.FindTriangle(TestLevel.At(12, 20), NavigationArea.Walkable.Mask).Exists);
    }

    [Fact]
    public void A_level_sized_bake_produces_a_compact_mesh()
    {
        var mesh = TestLevel.Scattered(11).Build();

        // 40 obstacles whose rounded outlines get tens of sides: thousands of triangles, not a fine grid's hundreds of
        // thousands.
        Assert.InRange(mesh.TriangleCount, 200, 5000);
    }

    internal static void AssertCoversFreeGround(TestLevel level, NavigationMesh mesh, int samples, int seed) =>
        Assert.Null(MeshFaults.CoverageFault(level, mesh, samples, seed));

    internal static void AssertWellFormed(NavigationMesh mesh) => Assert.Null(MeshFaults.StructureFault(mesh));
}
