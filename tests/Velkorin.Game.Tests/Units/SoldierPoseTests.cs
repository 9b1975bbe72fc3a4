/*
 * Checks how a soldier's joints follow its walking and shooting. The first two tests spawn a
 * shotgun soldier in a UnitScene, drive the unit, step the host so that the pose is applied, and
 * then read the joints' local transforms. The last test needs no scene: it checks the property of
 * MathF.SinCos on which turning two limbs by opposite angles from one result depends.
 */
using System.Numerics;

namespace Velkorin.Game.Tests.Units;

public sealed class SoldierPoseTests
{
    [Fact]
    public void Walking_swings_the_legs_with_speed_and_a_shot_kicks_the_weapon_back_until_it_settles()
    {
        var scene = new UnitScene();
        var unit = scene.Spawn(UnitType.Shotgun);
        var pose = unit.animatedModel.GetInChildren<SoldierPose>()!;
        scene.Host.Step();
        Assert.Equal(0f, pose.Swing);
        Assert.Equal(Quaternion.Identity, pose.leftLeg.LocalRotation);

        unit.Speed = 4f;
        unit.MoveTowards(new Vector3(0, 0, 15));
        var widest = 0f;
        for (var i = 0; i < 60; i++)
        {
            // Passing the soldier's own position and no offset keeps it exactly on pace, so it
            // walks at its plain speed of 4 without the catch-up boost.
            unit.UpdateMovementSpeed(unit.GetPosition(), Vector3.Zero);
            scene.Host.Step();
            // The leg passes through its rest position on each stride, so one frame's reading
            // could be near zero; the largest one is kept.
            widest = MathF.Max(widest, MathF.Abs(pose.leftLeg.LocalRotation.X));
        }

        Assert.InRange(pose.Swing, 0.8f, 1.25f);
        // For a turn about X, the quaternion's X is the sine of half the angle, so 0.2 means a
        // swing of about 23 degrees.
        Assert.True(widest > 0.2f, $"legs swung at most {widest} (quaternion x)");
        // Negated X with equal W is the same turn in the opposite direction.
        Assert.Equal(-pose.leftLeg.LocalRotation.X, pose.rightLeg.LocalRotation.X);
        Assert.Equal(pose.leftLeg.LocalRotation.W, pose.rightLeg.LocalRotation.W);

        var rest = pose.weaponMountRest;
        unit.CurrentTarget = new TargetDummy(new Vector3(0, 0, 30));
        unit.Attack();
        scene.Host.Step();
        Assert.True(pose.Recoil > 0.5f, $"recoil {pose.Recoil} right after the shot");
        Assert.True(pose.weaponMount.LocalPosition.Z < rest.Z - 0.03f);

        // Attack was called only once, so no further shot disturbs this second. The equalities are
        // exact: recoil must reach 0, not merely approach it, for the mount to return to its rest
        // position.
        scene.Host.RunFor(1f);
        Assert.Equal(0f, pose.Recoil);
        Assert.Equal(rest, pose.weaponMount.LocalPosition);
    }

    [Fact]
    public void A_joint_moved_by_something_else_is_posed_again_though_the_pose_itself_did_not_change()
    {
        var scene = new UnitScene();
        var unit = scene.Spawn(UnitType.Shotgun);
        var pose = unit.animatedModel.GetInChildren<SoldierPose>()!;
        scene.Host.Step(2);
        var mountTurn = pose.weaponMount.LocalRotation;
        var armTurn = pose.rightArm.LocalRotation;

        // The soldier stands still, so its pose stays the same from frame to frame. An update that
        // skipped writing whenever its own values were unchanged would leave these three joints
        // twisted.
        pose.leftLeg.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 1f);
        pose.weaponMount.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        pose.rightArm.LocalRotation = Quaternion.Identity;
        scene.Host.Step();

        Assert.Equal(Quaternion.Identity, pose.leftLeg.LocalRotation);
        Assert.Equal(mountTurn, pose.weaponMount.LocalRotation);
        Assert.Equal(armTurn, pose.rightArm.LocalRotation);
    }

    [Fact]
    public void Opposite_turns_share_one_sine_and_cosine_bit_for_bit_over_every_half_angle_a_pose_uses()
    {
        // The legs, and the arms of a soldier holding the weapon in both hands, are turned by opposite angles from one
        // sine and cosine: that gives the bits of two separate turns only while the maths library's sine is odd and
        // its cosine even to the last bit. Half angles of a pose stay well within 45 degrees.
        var random = new Random(11);
        // Here i itself is the bit pattern, so the first thousand values are zero and the smallest
        // subnormals, where a sign or rounding difference would show in the bits.
        for (var i = 0; i < 200_000; i++)
        {
            var half = i < 1000 ? BitConverter.Int32BitsToSingle(i) : (float)(random.NextDouble() * MathF.PI / 4);
            var (sin, cos) = MathF.SinCos(half);
            var (oppositeSin, oppositeCos) = MathF.SinCos(-half);
            Assert.Equal(BitConverter.SingleToInt32Bits(-sin), BitConverter.SingleToInt32Bits(oppositeSin));
            Assert.Equal(BitConverter.SingleToInt32Bits(cos), BitConverter.SingleToInt32Bits(oppositeCos));
        }
    }
}
