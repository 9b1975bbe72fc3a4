using System.Numerics;
using Velkorin.Engine.Navigation;

namespace Velkorin.Game.Tests.Armies;

public sealed class MovementTests
{
    /// <summary>
    /// Walkable ground from −20 to 20 each way, a strip of "Jump" ground beyond x = 20, and a wall from x = 9 to 11;
    /// no agent radius, so the edges are exact.
    /// </summary>
    private static ArmyScene FieldWithWall() => new(world => NavigationSystem.Of(world).Mesh = new NavigationMeshBuilder { AgentRadius = 0f }
        .AddGround(new Vector2(-20, -20), new Vector2(20, 20))
        .AddGround(new Vector2(20, -20), new Vector2(30, 20), area: NavigationArea.Jump)
        .AddBox(new Vector3(10, 0, 0), new Vector2(1, 5))
        .Build());

    [Theory]
    [InlineData(5, 5, 5, 5)] // on the ground: its own nearest point
    [InlineData(-25, 0, -18, 0)] // beyond the edge, farther than the found point: pulled back toward the army
    [InlineData(25, 0, 18, 0)] // on ground of another area: the same, from the nearest walkable point
    [InlineData(9.5f, 0, 7, 0)] // inside the wall, the near face found: pulled back toward the army
    [InlineData(10.5f, 0, 13, 0)] // inside the wall, the far face found (nearer the army than it): pushed on beyond it
    public void Soldiers_walk_to_their_slots_around_the_found_point_shifted_by_the_border_radius(float x, float z, float dx, float dz)
    {
        var army = FieldWithWall().CreateArmy();
        var units = ArmyScene.Join(army, 2);
        Assert.Equal(2f, army.BorderRadius);

        army.MoveTowards(new Vector3(x, 0, z));

        var destination = new Vector3(dx, 0, dz);
        Assert.Equal(destination, units[0].Destination!.Value);
        Assert.Equal(destination + army.UnitsPositions[1], units[1].Destination!.Value);
    }

    [Fact]
    public void A_target_with_no_walkable_ground_within_10_units_is_dropped_and_the_old_orders_stand()
    {
        var army = FieldWithWall().CreateArmy();
        var units = ArmyScene.Join(army, 2);
        army.MoveTowards(new Vector3(3, 0, 3));

        army.MoveTowards(new Vector3(-31, 0, 0));
        army.MoveTowards(new Vector3(0, 0, 30.5f));

        Assert.Equal(new Vector3(3, 0, 3), units[0].Destination);
    }

    [Fact]
    public void The_army_object_rides_toward_its_centre_soldier_at_most_50_units_a_second_and_faces_its_way()
    {
        var scene = FieldWithWall();
        var army = scene.CreateArmy();
        var units = ArmyScene.Join(army, 2);
        units[0].Position = new Vector3(2, 0, 0);
        units[0].Facing = Vector3.UnitX;

        scene.Host.Step();
        army.UpdateLocomotionSpeed();

        Assert.True(Vector3.Distance(new Vector3(50f / 60f, 0, 0), army.Object.Position) < 1e-5f);
        Assert.True(Vector3.Distance(Vector3.UnitX, army.Object.Forward) < 1e-5f);

        scene.Host.Step();
        army.UpdateLocomotionSpeed();
        scene.Host.Step();
        army.UpdateLocomotionSpeed();

        Assert.Equal(units[0].Position, army.Object.Position);
    }
}
