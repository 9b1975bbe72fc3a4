/*
 * Checks what enemies draw on the debug overlay, first with it disabled and then enabled. Both
 * enemies wander before the first step, and the shapes are read after a step because they belong
 * to one frame.
 */
using System.Numerics;

namespace Velkorin.Game.Tests.Enemy;

public sealed class EnemyDebugViewTests
{
    [Fact]
    public void With_the_debug_view_on_each_enemy_shows_its_radii_cone_state_and_destination_and_with_it_off_nothing()
    {
        var scene = new EnemyScene();
        var enemy = scene.CreateEnemy(UnitOwnerId.Enemy1, Vector3.Zero, borderRadius: 2f);
        var blind = scene.CreateEnemy(UnitOwnerId.Enemy2, new Vector3(20, 0, 0), borderRadius: 5f);
        enemy.StartWanderingSate();
        blind.StartWanderingSate();
        var overlay = scene.World.Rendering.Debug;
        scene.Host.Step();
        Assert.False(overlay.HasShapesOf(scene.World.Time.FrameCount));

        overlay.Enabled = true;
        scene.Host.Step();

        Assert.True(overlay.HasShapesOf(scene.World.Time.FrameCount));
        Assert.Contains(overlay.Circles, c => c.Center == enemy.Object.Position && c.Radius == 25f);
        Assert.Contains(overlay.Circles, c => c.Center == enemy.Object.Position && c.Radius == 6f);
        var cone = Assert.Single(overlay.Meshes); // the army of radius 5 sees nothing and shows no cone
        Assert.Same(enemy.FovMesh, cone.Mesh);
        // Pins the size of the sight cone's mesh, so a change to how finely the cone is divided
        // has to be matched here.
        Assert.Equal(108, cone.Mesh.VertexCount);
        Assert.Contains(overlay.Labels, l => l.Text == "Wandering");
        var destination = enemy.CurrentDestination;
        // Invariant formatting keeps the decimal point under a culture that writes a comma: 3.5
        // and -4 give "to 3.5, -4.0".
        Assert.Contains(overlay.Labels, l => l.Text == FormattableString.Invariant($"to {destination.X:0.0}, {destination.Z:0.0}"));
        // Height is left out of the comparison; just the ground position of the line's end counts.
        Assert.Contains(overlay.Lines, l => l.To.X == destination.X && l.To.Z == destination.Z);
    }
}
