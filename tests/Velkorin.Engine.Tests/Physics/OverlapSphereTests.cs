/*
 * Checks PhysicsSystem.OverlapSphere, which writes the colliders touching a query sphere into the
 * caller's buffer, nearest centre first, and returns how many it wrote. The tests make colliders
 * through the Sphere and Box helpers, query with a layer mask and read just the first count slots,
 * since the rest is not part of the result. Where a test calls _scene.Host.Step matters: queries
 * before and after a step cover colliders that changed within the frame and those settled by a new
 * one. The crowd test compares the query with a plain scan over a large random scene.
 */
using System.Numerics;
using Velkorin.Engine.Core;
using Velkorin.Engine.Physics;

namespace Velkorin.Engine.Tests.Physics;

public class OverlapSphereTests
{
    private static readonly int Unit = Layers.Require("Unit");
    private static readonly int Army = Layers.Require("Army");
    private static readonly int HiddenUnit = Layers.Require("HiddenUnit");
    private static readonly LayerMask UnitsAndArmies = LayerMask.FromNames("Unit", "Army");

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no colliders carry over from
    /// one test to the next.
    /// </summary>
    private readonly EmptyScene _scene = new();
    /// <summary>
    /// Sixteen slots exceed the collider count of the tests that use this buffer, so their counts
    /// are not cut off by its length.
    /// </summary>
    private readonly Collider[] _buffer = new Collider[16];

    private PhysicsSystem Physics => _scene.World.RequireSystem<PhysicsSystem>();

    [Fact]
    public void Finds_only_masked_layers_nearest_first()
    {
        var far = Sphere("far unit", new Vector3(4f, 0f, 0f), Unit);
        // The radius of 1.5 separates the two possible orders: the army's surface is 0.5 from the
        // origin, level with the near unit's, but its centre is 2 away against 1. Expecting the
        // near unit first pins the order to centre distance.
        var army = Sphere("army", new Vector3(0f, 0f, 2f), Army, radius: 1.5f);
        var near = Sphere("near unit", new Vector3(1f, 0f, 0f), Unit);
        Sphere("default", new Vector3(0.5f, 0f, 0f), Layers.Default);
        // Its surface starts at 6 - 0.5 = 5.5, beyond the query radius of 5. The far unit at 4 is
        // well inside.
        Sphere("out of reach", new Vector3(6f, 0f, 0f), Unit);

        var count = Physics.OverlapSphere(Vector3.Zero, 5f, _buffer, UnitsAndArmies);

        Assert.Equal([near, army, far], _buffer[..count]);
        Assert.Equal(0, Physics.OverlapSphere(Vector3.Zero, 5f, _buffer, LayerMask.Nothing));
    }

    [Fact]
    public void Equal_distances_come_in_the_order_the_colliders_were_enabled()
    {
        // All three centres lie exactly 1 from the origin, so distance cannot decide and the
        // creation order must.
        var first = Sphere("first", new Vector3(0f, 0f, 1f), Unit);
        var second = Sphere("second", new Vector3(1f, 0f, 0f), Unit);
        var third = Sphere("third", new Vector3(-1f, 0f, 0f), Unit);

        var count = Physics.OverlapSphere(Vector3.Zero, 2f, _buffer, UnitsAndArmies);

        Assert.Equal([first, second, third], _buffer[..count]);
    }

    [Fact]
    public void A_full_buffer_takes_the_nearest_and_returns_its_length()
    {
        // Created farthest first, so the order of enabling is the reverse of the expected one. A
        // query that merely stopped at a full buffer would return units 9 to 6.
        for (var i = 9; i >= 0; i--)
        {
            Sphere($"unit {i}", new Vector3(i * 0.5f, 0f, 0f), Unit, radius: 0.1f);
        }

        var small = new Collider[4];
        var count = Physics.OverlapSphere(Vector3.Zero, 10f, small, UnitsAndArmies);

        Assert.Equal(4, count);
        Assert.Equal(["unit 0", "unit 1", "unit 2", "unit 3"], small.Select(c => c.Object.Name));
        // An empty buffer is allowed and gives 0, although ten colliders are in reach.
        Assert.Equal(0, Physics.OverlapSphere(Vector3.Zero, 10f, [], UnitsAndArmies));
    }

    [Fact]
    public void Moved_objects_are_found_at_their_new_place()
    {
        // Just inside the first grid cell (cells are 4 units wide).
        var unit = Sphere("walker", new Vector3(3.4f, 0f, 0f), Unit);
        _scene.Host.Step();
        Assert.Equal(1, Physics.OverlapSphere(new Vector3(3.4f, 0f, 0f), 0.1f, _buffer, UnitsAndArmies));

        // A small move into the next cell within the frame is seen at once.
        unit.Object.Position = new Vector3(4.3f, 0f, 0f);
        // No step has run since the move. The collider now reaches from 3.8 to 4.8 and the query
        // from 4.6 to 4.8, wholly in the second cell, so the search must not miss a collider that
        // was in the first cell when the frame began.
        Assert.Equal(1, Physics.OverlapSphere(new Vector3(4.7f, 0f, 0f), 0.1f, _buffer, UnitsAndArmies));

        // A long jump is seen from the next frame on, and no longer at the old place.
        unit.Object.Position = new Vector3(40f, 0f, -30f);
        _scene.Host.Step();
        Assert.Equal(0, Physics.OverlapSphere(new Vector3(4f, 0f, 0f), 2f, _buffer, UnitsAndArmies));
        Assert.Equal(1, Physics.OverlapSphere(new Vector3(40f, 0f, -30f), 0.1f, _buffer, UnitsAndArmies));
        Assert.Same(unit, _buffer[0]);
    }

    [Fact]
    public void A_layer_change_counts_at_once()
    {
        var unit = Sphere("unit", Vector3.Zero, Unit);
        Assert.Equal(1, Physics.OverlapSphere(Vector3.Zero, 1f, _buffer, UnitsAndArmies));

        // No step follows, so the query has to go by the object's present layer, not by one
        // remembered from the last frame.
        unit.Object.Layer = HiddenUnit;
        Assert.Equal(0, Physics.OverlapSphere(Vector3.Zero, 1f, _buffer, UnitsAndArmies));
        Assert.Equal(1, Physics.OverlapSphere(Vector3.Zero, 1f, _buffer, LayerMask.FromNames("HiddenUnit")));
    }

    [Fact]
    public void Inactive_disabled_and_destroyed_colliders_are_left_out_and_come_back_when_active()
    {
        var squad = _scene.Create("squad", Vector3.Zero);
        var member = Sphere("member", Vector3.Zero, Unit, parent: squad);
        var disabled = Sphere("disabled", Vector3.Zero, Unit);
        var doomed = Sphere("doomed", Vector3.Zero, Unit);
        Assert.Equal(3, Physics.OverlapSphere(Vector3.Zero, 1f, _buffer, UnitsAndArmies));

        // Three ways to drop out: through an inactive parent, through the component's own switch,
        // and through destruction, which takes effect by the end of the step below.
        squad.SetActive(false);
        disabled.Enabled = false;
        doomed.Object.Destroy();
        _scene.Host.Step();
        Assert.Equal(0, Physics.OverlapSphere(Vector3.Zero, 1f, _buffer, UnitsAndArmies));
        // The colliders have left the system's count as well, so they are not merely skipped by
        // the query.
        Assert.Equal(0, Physics.ColliderCount);

        squad.SetActive(true);
        // Only the member returns, and without a step; the other two were not children of the
        // squad and stay out.
        Assert.Equal(1, Physics.OverlapSphere(Vector3.Zero, 1f, _buffer, UnitsAndArmies));
        Assert.Same(member, _buffer[0]);
    }

    [Fact]
    public void A_collider_enabled_after_the_frame_grid_was_built_is_found_at_once()
    {
        Sphere("early", Vector3.Zero, Unit);
        _scene.Host.Step();
        Assert.Equal(1, Physics.OverlapSphere(Vector3.Zero, 1f, _buffer, UnitsAndArmies));

        // Far from the early collider, so the query cannot find it by way of a cell that was
        // already occupied.
        var late = Sphere("late", new Vector3(30f, 0f, 30f), Unit);

        Assert.Equal(1, Physics.OverlapSphere(new Vector3(30f, 0f, 30f), 1f, _buffer, UnitsAndArmies));
        Assert.Same(late, _buffer[0]);
    }

    [Theory]
    // A sphere's world radius is its radius times the largest scale.
    [InlineData(2.9f, true)]
    [InlineData(3.1f, false)]
    public void Sphere_radius_grows_with_the_largest_scale(float distance, bool found)
    {
        var sphere = Sphere("scaled", Vector3.Zero, Unit, radius: 1f);
        sphere.Object.LocalScale = new Vector3(1f, 3f, 0.5f);

        Assert.Equal(3f, sphere.WorldRadius, 5);
        // A query radius of 0 tests a single point, so the result turns on the collider's own
        // radius: 1 × 3 = 3 lies between 2.9 and 3.1.
        Assert.Equal(found, Physics.OverlapSphere(new Vector3(distance, 0f, 0f), 0f, _buffer, UnitsAndArmies) == 1);
    }

    [Theory]
    // A 4 × 1 × 1 box turned 90° about y lies along world z: its end is 2 units out on z, 0.5 on x.
    [InlineData(0f, 1.9f, true)]
    [InlineData(0f, 2.1f, false)]
    [InlineData(0.6f, 0f, false)]
    [InlineData(0.4f, 1f, true)]
    public void Box_turns_with_its_object(float x, float z, bool found)
    {
        // Placed away from the origin, so a box turned about the world's origin instead of its own
        // centre would fail. Unturned, the point 0.6 out on x would be inside and the one 1.9 out
        // on z outside, the opposite of what is expected.
        var obj = _scene.Create("wall", new Vector3(10f, 0f, 10f), Unit);
        obj.Rotation = Placement.Yaw(90f);
        obj.Add(new BoxCollider { Size = new Vector3(4f, 1f, 1f) });

        var hits = Physics.OverlapSphere(new Vector3(10f + x, 0f, 10f + z), 0f, _buffer, UnitsAndArmies);

        Assert.Equal(found, hits == 1);
    }

    [Fact]
    public void Agrees_with_testing_every_collider_across_a_crowd()
    {
        // The fixed seed gives the same crowd and queries on each run, so a failure can be
        // repeated.
        var random = new Random(7);
        var all = new List<Collider>();
        for (var i = 0; i < 2000; i++)
        {
            var position = new Vector3(random.NextSingle() * 200f - 100f, random.NextSingle() * 4f, random.NextSingle() * 200f - 100f);
            var layer = random.Next(3) == 0 ? Army : Unit;
            // Every fifth collider is a turned box. Among the spheres, those whose index divides
            // by 97 get radius 40 and span about twenty cells of 4 units, which checks colliders
            // far larger than a cell.
            all.Add(i % 5 == 0
                ? Box($"box {i}", position, layer, new Vector3(0.5f + random.NextSingle() * 3f, 1f, 0.5f))
                : Sphere($"sphere {i}", position, layer, radius: i % 97 == 0 ? 40f : 0.2f + random.NextSingle()));
        }

        // Larger than the crowd of 2000, so the count is never capped and can be compared with the
        // full scan.
        var buffer = new Collider[4000];
        for (var frame = 0; frame < 5; frame++)
        {
            // Everything moves a little each frame.
            foreach (var c in all)
            {
                c.Object.Position += new Vector3(random.NextSingle() - 0.5f, 0f, random.NextSingle() - 0.5f);
            }

            _scene.Host.Step();
            for (var q = 0; q < 40; q++)
            {
                // Centres range to 120 on x and z while the crowd starts within 100, so some
                // queries lie at its edge or outside it.
                var center = new Vector3(random.NextSingle() * 240f - 120f, random.NextSingle() * 4f, random.NextSingle() * 240f - 120f);
                // The first query of each frame is huge and takes in much of the crowd; the others
                // stay below 12 units.
                var radius = q == 0 ? 150f : random.NextSingle() * 12f;
                var mask = q % 2 == 0 ? UnitsAndArmies : LayerMask.FromNames("Army");
                var count = Physics.OverlapSphere(center, radius, buffer, mask);

                var expected = all.Where(c => mask.Contains(c.Layer) && c.OverlapsSphere(center, radius)).ToHashSet();
                Assert.Equal(expected.Count, count);
                // Assert.Subset takes the allowed set first: each hit must be one that the plain
                // scan found too.
                Assert.Subset(expected, buffer[..count].ToHashSet());
                for (var i = 1; i < count; i++)
                {
                    // Squared distances sort like the distances themselves, and <= lets ties
                    // through.
                    Assert.True(Vector3.DistanceSquared(buffer[i - 1].WorldCenter, center) <= Vector3.DistanceSquared(buffer[i].WorldCenter, center));
                }
            }
        }
    }

    [Fact]
    public void A_negative_radius_is_refused()
        => Assert.Throws<ArgumentOutOfRangeException>(() => PhysicsSystemOf(_scene).OverlapSphere(Vector3.Zero, -1f, _buffer, UnitsAndArmies));

    /// <summary>
    /// The refusal test creates no collider before it queries, so the world may have no
    /// PhysicsSystem yet; one is added in that case.
    /// </summary>
    private static PhysicsSystem PhysicsSystemOf(EmptyScene scene)
        => scene.World.GetSystem<PhysicsSystem>() ?? scene.World.AddSystem(new PhysicsSystem());

    private SphereCollider Sphere(string name, Vector3 position, int layer, float radius = 0.5f, SceneObject? parent = null)
        => _scene.Create(name, position, layer, parent).Add(new SphereCollider { Radius = radius });

    private BoxCollider Box(string name, Vector3 position, int layer, Vector3 size)
    {
        var obj = _scene.Create(name, position, layer);
        // The angle in degrees follows from x, so the boxes stand at many different angles without
        // drawing further random numbers.
        obj.Rotation = Placement.Yaw(position.X * 7f);
        return obj.Add(new BoxCollider { Size = size });
    }
}
