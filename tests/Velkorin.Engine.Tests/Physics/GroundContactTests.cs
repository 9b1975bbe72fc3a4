/*
 * Drops single boxes and capsules onto ground of a chosen height and checks where they come to
 * rest. SceneWithGround sets up the world, the test adds a turned body, and FallToRest steps until
 * it sleeps while a probe records its lowest point. Sinking is judged over the whole fall, the
 * resting pose only at the end.
 */
using System.Numerics;
using Velkorin.Engine.Physics;

namespace Velkorin.Engine.Tests.Physics;

public class GroundContactTests
{
    /// <summary>
    /// The three sizes differ, so the resting height tells which face the box lies on: 0.5, 0.25 or
    /// 1.
    /// </summary>
    private static readonly Vector3 BoxSize = new(1f, 0.5f, 2f);

    // Yaw, pitch and roll in degrees, the drop height above the ground and the ground's height.
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f)]
    [InlineData(30f, 35f, 0f, 1.5f, 0f)]
    [InlineData(10f, 40f, 50f, 2f, 0f)]
    [InlineData(0f, 60f, 0f, 1f, 3f)]
    [InlineData(45f, 20f, 70f, 1f, -2f)]
    public void A_dropped_box_tumbles_onto_a_face_and_rests_on_the_ground_without_sinking(float yaw, float pitch, float roll, float drop, float ground)
    {
        var scene = SceneWithGround(ground);
        // Half the box's diagonal is about 1.15, so with 1.2 added the box starts clear of the
        // ground in any rotation, even with a drop of 0.
        var box = scene.Create("box", new Vector3(0f, ground + drop + 1.2f, 0f));
        box.Rotation = Rotation(yaw, pitch, roll);
        var body = box.Add(new RigidBody { Mass = 70f, Shape = BodyShape.Box, Size = BoxSize });

        var lowest = FallToRest(scene, body, () => LowestCorner(box.Position, box.Rotation));

        // A landing, even on a corner of a tumbling box, presses it at most a couple of centimetres in.
        Assert.True(lowest > ground - 0.02f, $"sank to {lowest - ground:0.000} below the ground");

        // On a face: one of the box's axes points straight up and the centre is that half size above the ground.
        var restsOnFace = false;
        for (var axis = 0; axis < 3; axis++)
        {
            var direction = Vector3.Transform(Axis(axis), box.Rotation);
            var half = Half(axis);
            // Both must hold for the same axis: it is within one degree of vertical, pointing up
            // or down, and the centre is at that axis's half size.
            restsOnFace |= MathF.Abs(direction.Y) > MathF.Cos(MathF.PI / 180f) && MathF.Abs(box.Position.Y - ground - half) < 0.01f;
        }

        Assert.True(restsOnFace, $"rests at {box.Position.Y - ground:0.000} above the ground, turned {box.Rotation}");
    }

    [Theory]
    [InlineData(90f, 0f)]
    [InlineData(70f, 4f)]
    public void A_dropped_capsule_lies_down_one_radius_above_the_ground(float roll, float ground)
    {
        var scene = SceneWithGround(ground);
        var capsule = scene.Create("capsule", new Vector3(0f, ground + 1.5f, 0f));
        capsule.Rotation = Rotation(0f, 0f, roll);
        var body = capsule.Add(new RigidBody { Mass = 70f, Radius = 0.3f, Height = 1.8f });

        // The straight part reaches 0.9 - 0.3 = 0.6 from the centre. Upright, the lowest point is
        // 0.9 below the centre; lying flat, only the radius of 0.3.
        var lowest = FallToRest(scene, body, () => capsule.Position.Y - (0.6f * MathF.Abs(Vector3.Transform(Vector3.UnitY, capsule.Rotation).Y)) - 0.3f);

        Assert.True(lowest > ground - 0.02f, $"sank to {lowest - ground:0.000} below the ground");
        Assert.Equal(0.3f, capsule.Position.Y - ground, 2);
    }

    private static EmptyScene SceneWithGround(float height)
    {
        var scene = new EmptyScene();
        // The ground height is set before the test adds its body, so the first step already uses
        // it.
        scene.World.AddSystem(new PhysicsSystem { GroundHeight = height });
        return scene;
    }

    // Steps until the body sleeps (at most 5 s) and returns the lowest the probe saw.
    private static float FallToRest(EmptyScene scene, RigidBody body, Func<float> lowestPoint)
    {
        var lowest = float.MaxValue;
        // The probe runs after each step, including the one in which the body falls asleep.
        for (var frame = 0; frame < 60 * 5 && !body.IsSleeping; frame++)
        {
            scene.Host.Step();
            lowest = MathF.Min(lowest, lowestPoint());
        }

        Assert.True(body.IsSleeping, "still awake after 5 s");
        return lowest;
    }

    private static float LowestCorner(Vector3 position, Quaternion rotation)
    {
        var lowest = float.MaxValue;
        for (var i = 0; i < 8; i++)
        {
            // A clear bit means the positive side: i = 3 gives (-0.5, -0.25, 1).
            var corner = new Vector3((i & 1) == 0 ? 0.5f : -0.5f, (i & 2) == 0 ? 0.5f : -0.5f, (i & 4) == 0 ? 0.5f : -0.5f) * BoxSize;
            lowest = MathF.Min(lowest, (position + Vector3.Transform(corner, rotation)).Y);
        }

        return lowest;
    }

    private static Quaternion Rotation(float yaw, float pitch, float roll)
        => Quaternion.CreateFromYawPitchRoll(yaw * MathF.PI / 180f, pitch * MathF.PI / 180f, roll * MathF.PI / 180f);

    private static Vector3 Axis(int axis) => axis switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ };

    /// <summary>
    /// Must number the axes as Axis does, because the face check pairs the two by index.
    /// </summary>
    private static float Half(int axis) => axis switch { 0 => BoxSize.X, 1 => BoxSize.Y, _ => BoxSize.Z } * 0.5f;
}
