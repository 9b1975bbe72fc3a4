using System.Numerics;
using Velkorin.Engine.Navigation;

namespace Velkorin.Engine.Tests.Navigation;

public class NavigationQueryTests
{
    private static readonly NavigationAreaMask WalkableOnly = NavigationAreaMask.FromNames("Walkable");

    // A 40 × 40 field with a cylinder of radius 2 at (20, 20), grown to 2.5, and a strip of jump ground at x 30..34.
    private static readonly TestLevel Level = TestLevel.Field(40f)
        .Cylinder(TestLevel.At(20, 20), 2f)
        .Ground(new Vector2(30, 0), new Vector2(34, 40), 0f, NavigationArea.Jump);

    private static readonly NavigationMesh Mesh = Level.Build();

    [Fact]
    public void Area_table_names_the_three_areas_and_their_masks()
    {
        Assert.Equal(NavigationArea.Walkable, NavigationArea.FromName("Walkable"));
        Assert.Equal(NavigationArea.NotWalkable, NavigationArea.FromName("Not Walkable"));
        Assert.Equal(NavigationArea.Jump, NavigationArea.FromName("Jump"));
        Assert.Equal(NavigationArea.Walkable, default);
        Assert.Equal(1, NavigationArea.Walkable.Mask.Bits);
        Assert.Equal(5, NavigationAreaMask.FromNames("Walkable", "Jump").Bits);
        Assert.Equal(NavigationArea.Jump.Mask, NavigationAreaMask.All & NavigationAreaMask.Of(NavigationArea.Jump));
        Assert.True(default(NavigationAreaMask).Contains(NavigationArea.Jump));
        Assert.False(NavigationAreaMask.All.Without(NavigationArea.Jump).Contains(NavigationArea.Jump));
        Assert.False(NavigationAreaMask.None.Contains(NavigationArea.Walkable));
    }

    [Theory]
    [InlineData("Water")]
    [InlineData("walkable")]
    [InlineData("")]
    public void Unknown_area_names_are_refused(string name)
    {
        Assert.False(NavigationArea.TryFromName(name, out _));
        var error = Assert.Throws<ArgumentException>(() => NavigationArea.FromName(name));
        Assert.Contains($"\"{name}\"", error.Message, StringComparison.Ordinal);
        Assert.Throws<ArgumentException>(() => NavigationAreaMask.FromNames("Walkable", name));
    }

    [Fact]
    public void Triangle_ids_name_no_triangle_by_default_and_are_checked_against_their_mesh()
    {
        Assert.False(default(NavigationTriangle).Exists);
        Assert.False(Mesh.FindTriangle(TestLevel.At(20, 20)).Exists);
        var t = Mesh.FindTriangle(TestLevel.At(5, 5));
        Assert.True(t.Exists);
        Assert.Equal(t, Mesh.TriangleAt(t.Index));
        Assert.Throws<ArgumentOutOfRangeException>(() => Mesh.HeightOf(NavigationTriangle.None));
        Assert.Throws<ArgumentOutOfRangeException>(() => Mesh.TriangleAt(Mesh.TriangleCount));
        var small = TestLevel.Field(4f).Build();
        Assert.Throws<ArgumentOutOfRangeException>(() => small.AreaOf(Mesh.TriangleAt(Mesh.TriangleCount - 1)));
    }

    [Theory]
    // A point on the mesh is its own nearest point.
    [InlineData(5f, 0f, 5f, 1f, false, true, 5f, 5f)]
    // Beside the field: found only when the border is within reach.
    [InlineData(-5f, 0f, 5f, 2f, false, false, 0f, 0f)]
    [InlineData(-5f, 0f, 5f, 6f, false, true, 0f, 5f)]
    // Above the ground the height counts: 3 units up is out of a 2-unit reach.
    [InlineData(5f, 3f, 5f, 2f, false, false, 0f, 0f)]
    [InlineData(5f, 3f, 5f, 4f, false, true, 5f, 5f)]
    // On the jump strip with only "Walkable" allowed: the strip's near edge.
    [InlineData(31f, 0f, 10f, 5f, true, true, 30f, 10f)]
    [InlineData(31f, 0f, 10f, 5f, false, true, 31f, 10f)]
    public void Nearest_point_respects_distance_height_and_area_mask(float x, float y, float z, float reach, bool walkableOnly, bool found, float nx, float nz)
    {
        var hit = Mesh.TryFindNearestPoint(new Vector3(x, y, z), reach, walkableOnly ? WalkableOnly : NavigationAreaMask.All, out var nearest);

        Assert.Equal(found, hit);
        if (found)
        {
            Assert.Equal(nx, nearest.X, 3);
            Assert.Equal(0f, nearest.Y, 3);
            Assert.Equal(nz, nearest.Z, 3);
        }
    }

    [Fact]
    public void Nearest_point_of_a_point_inside_an_obstacle_is_on_its_grown_rim()
    {
        Assert.True(Mesh.TryFindNearestPoint(TestLevel.At(20.5f, 20f), 10f, WalkableOnly, out var nearest));

        var fromCenter = new Vector2(nearest.X - 20f, nearest.Z - 20f);
        // The rim is a polygon at most the outline tolerance outside the grown radius 2.5; the point leaves on the
        // side it is nearest to.
        Assert.InRange(fromCenter.Length(), 2.5f - 1e-3f, 2.5f + Level.Builder.OutlineTolerance + 1e-4f);
        Assert.True(fromCenter.X > 2.4f, $"left the obstacle the long way: {nearest}");
    }

    [Fact]
    public void Trace_stops_at_an_obstacle_and_passes_beside_it()
    {
        var from = TestLevel.At(10, 20);
        Assert.False(Mesh.Trace(from, TestLevel.At(28, 20), WalkableOnly, out var blocked));
        Assert.True(blocked.Blocked);
        Assert.InRange(blocked.Point.X, 17.44f, 17.51f);
        Assert.True(Vector3.Dot(blocked.Normal, from - blocked.Point) > 0f, "normal points back onto the mesh");
        Assert.InRange(blocked.Fraction, 0.41f, 0.42f);

        Assert.True(Mesh.Trace(from, TestLevel.At(28, 25), WalkableOnly, out var clear));
        Assert.False(clear.Blocked);
        Assert.Equal(1f, clear.Fraction);
        // The jump strip blocks a walk that may only use walkable ground.
        Assert.False(Mesh.IsStraightWalkable(TestLevel.At(25, 5), TestLevel.At(38, 5), WalkableOnly));
        Assert.True(Mesh.IsStraightWalkable(TestLevel.At(25, 5), TestLevel.At(38, 5)));
    }

    [Theory]
    // Straight into the border on the left, at a slant: the slide keeps the move along the border.
    [InlineData(1f, 10f, -3f, 2f, 0f, 12f)]
    // Into the corner of the field: held in the corner.
    [InlineData(1f, 1f, -3f, -3f, 0f, 0f)]
    // A free move is unchanged.
    [InlineData(5f, 5f, 2f, 1f, 7f, 6f)]
    public void Clamped_move_slides_along_the_boundary(float x, float z, float dx, float dz, float ex, float ez)
    {
        var result = Mesh.ClampMove(TestLevel.At(x, z), new Vector3(dx, 0f, dz));

        Assert.Equal(ex, result.X, 3);
        Assert.Equal(ez, result.Z, 3);
    }

    [Fact]
    public void Random_moves_never_leave_the_mesh_or_enter_an_obstacle()
    {
        var level = TestLevel.Scattered(21, 100f, 25);
        var mesh = level.Build();
        var random = new Random(5);
        var p = TestLevel.At(50, 50);
        Assert.True(mesh.TryFindNearestPoint(p, 50f, NavigationAreaMask.All, out p));
        for (var i = 0; i < 20000; i++)
        {
            var delta = new Vector3((random.NextSingle() - 0.5f) * 3f, 0f, (random.NextSingle() - 0.5f) * 3f);
            p = mesh.ClampMove(p, delta);
            Assert.True(mesh.IsOnMesh(p), $"move {i} left the mesh at {p}");
            Assert.True(level.ObstacleDistance(new Vector2(p.X, p.Z)) - level.AgentRadius >= -1e-3f, $"move {i} entered an obstacle at {p}");
        }
    }
}
