/*
 * Assembles the scene objects of one soldier from static part and weapon data. Build runs
 * BuildBody twice, once under the animated object and once under the lying body inside the
 * ragdoll. Both runs append their renderers to the same list, which the skin takes at the end to
 * bind both models. The joints of the standing run go to the pose component and the muzzle, while
 * those of the lying run are dropped, since no code here poses them.
 */
using System.Numerics;
using Velkorin.Engine;
using Velkorin.Engine.Animation;
using Velkorin.Engine.Core;
using Velkorin.Engine.Effects;
using Velkorin.Engine.Physics;
using Velkorin.Engine.Rendering;

namespace Velkorin;

/// <summary>The pieces of a built soldier model that the soldier's scene data points at.</summary>
internal sealed record SoldierModel(SceneObject Animated, SceneObject Ragdoll, ParticleEmitter Muzzle, SoldierSkin Skin);

/// <summary>
/// Builds the soldier's two models under its root: the standing, animated model (jointed pieces posed by
/// <see cref="SoldierPose"/>, a hit sphere for scans) and the fallen one (the same pieces lying on the back, carried by
/// a rigid body, inactive until death). One <see cref="SoldierSkin"/> on the root colours both.
/// </summary>
internal static class SoldierModelBuilder
{
    // Lying on the back: the body's up turns to −Z (the head falls behind), its front faces up.
    private static readonly Quaternion LyingOnBack = Placement.FromEuler(-90f, 0f, 0f);

    public static SoldierModel Build(SceneObject root, UnitType type, ParticleEmitter muzzleFlash, float shotLength)
    {
        var weapon = WeaponModels.For(type);
        var pieces = new List<MeshRenderer>();

        var animated = Child(root, "Model", Vector3.Zero);
        // Goes on before SoldierPose, whose OnCreated throws when it finds no controller. The pose
        // also looks up "Shooting" by name: a state renamed only here would silently leave the
        // weapon without recoil. The kick starts at 0.4 of the state, so a shotLength of 0.5 puts
        // it 0.2 in.
        animated.Add(new AnimationController
        {
            Layers =
            [
                new AnimationLayer("Base")
                {
                    States =
                    [
                        new AnimationState("Locomotion", 1f),
                        new AnimationState("Shooting", shotLength, Looping: false, ReturnTo: "Locomotion"),
                    ],
                    DefaultState = "Locomotion",
                },
            ],
        });
        animated.Add(new SphereCollider { Center = new Vector3(0f, 0.9f, 0f), Radius = 0.45f });
        var joints = BuildBody(animated, weapon, pieces, lying: false);
        // Hangs from the weapon mount, so the flash follows the recoil that the pose applies to
        // that mount.
        var muzzle = Child(joints.WeaponMount, "Muzzle", weapon.Muzzle);
        var emitter = muzzle.Add(muzzleFlash);
        // These rests repeat the values BuildBody has just applied. The pose overwrites the joints
        // from them, so a mismatch would make the arms or weapon jump on its first tick.
        animated.Add(new SoldierPose
        {
            hips = joints.Hips,
            leftLeg = joints.LeftLeg,
            rightLeg = joints.RightLeg,
            leftArm = joints.LeftArm,
            rightArm = joints.RightArm,
            weaponMount = joints.WeaponMount,
            leftArmRest = weapon.LeftArm.Rotation,
            rightArmRest = weapon.RightArm.Rotation,
            weaponMountRest = weapon.Mount,
            leftArmFree = weapon.LeftArmFree,
            recoilDistance = weapon.RecoilDistance,
            recoilDegrees = weapon.RecoilDegrees,
        });

        var ragdoll = Child(root, "Ragdoll", Vector3.Zero);
        // The tilt sits on this inner object, leaving the ragdoll's own axes upright for the box
        // below, which spans heights 0 to 0.42 and z from -1.75 to 0.15.
        var lying = Child(ragdoll, "Lying Body", new Vector3(0f, 0.25f, 0f));
        lying.LocalRotation = LyingOnBack;
        BuildBody(lying, weapon, pieces, lying: true);
        ragdoll.Add(new RigidBody
        {
            Mass = 70f,
            Shape = BodyShape.Box,
            Size = new Vector3(0.7f, 0.42f, 1.9f),
            Center = new Vector3(0f, 0.21f, -0.8f),
        });
        ragdoll.SetActive(false);

        // Array order gives the slot numbers: 0 for Uniform, 1 for Gear. The skin binds pieces on
        // first use, so renderers added to the list after that get no overrides.
        var skin = root.Add(new SoldierSkin
        {
            bodyMaterials = [SoldierMaterials.Uniform, SoldierMaterials.Gear],
            parts = pieces,
        });
        return new SoldierModel(animated, ragdoll, emitter, skin);
    }

    private static Joints BuildBody(SceneObject parent, WeaponModel weapon, List<MeshRenderer> pieces, bool lying)
    {
        var hips = Child(parent, "Hips", new Vector3(0f, SoldierBodyParts.HipHeight, 0f));
        Piece(hips, SoldierBodyParts.Torso, pieces);
        var head = Child(hips, "Head", SoldierBodyParts.Neck);
        Piece(head, SoldierBodyParts.Head, pieces);

        var rightLeg = Child(hips, "Right Leg", SoldierBodyParts.RightHip);
        var leftLeg = Child(hips, "Left Leg", SoldierBodyParts.LeftHip);
        Piece(rightLeg, SoldierBodyParts.Leg, pieces);
        Piece(leftLeg, SoldierBodyParts.Leg, pieces);

        var rightArm = Child(hips, "Right Arm", SoldierBodyParts.RightShoulder);
        var leftArm = Child(hips, "Left Arm", SoldierBodyParts.LeftShoulder);
        Piece(rightArm, SoldierBodyParts.Arm, pieces);
        Piece(leftArm, SoldierBodyParts.Arm, pieces);

        if (weapon.BackPiece is not null)
        {
            Piece(Child(hips, "Back Piece", weapon.BackPieceOffset), weapon.BackPiece, pieces);
        }

        SceneObject mount;
        if (lying)
        {
            // Limbs splayed, the weapon dropped beside the body.
            rightArm.LocalRotation = Placement.FromEuler(0f, 0f, -50f);
            leftArm.LocalRotation = Placement.FromEuler(0f, 0f, 45f);
            rightLeg.LocalRotation = Placement.FromEuler(0f, 0f, -12f);
            leftLeg.LocalRotation = Placement.FromEuler(0f, 0f, 10f);
            // A child of the tilted parent rather than the hips: the tilt turns this offset into
            // (-0.55, 0.12, -0.55), which the 0.25 lift raises to a height of 0.37.
            mount = Child(parent, "Dropped Weapon", new Vector3(-0.55f, 0.55f, 0.12f));
            mount.LocalRotation = Placement.FromEuler(80f, 20f, 0f);
        }
        else
        {
            rightArm.LocalRotation = weapon.RightArm.Rotation;
            leftArm.LocalRotation = weapon.LeftArm.Rotation;
            // Hung from the hips, not an arm, so arm swing does not move the gun but the walking
            // bob does.
            mount = Child(hips, "Weapon", weapon.Mount);
        }

        Piece(mount, weapon.Gun, pieces);
        return new Joints(hips, leftLeg, rightLeg, leftArm, rightArm, mount);
    }

    private static SceneObject Child(SceneObject parent, string name, Vector3 localPosition)
    {
        var child = parent.World.CreateObject(name, parent);
        child.LocalPosition = localPosition;
        return child;
    }

    // Only the torso casts the blob shadow: one per soldier reads best.
    private static void Piece(SceneObject joint, SoldierPart part, List<MeshRenderer> pieces)
    {
        // The shadow test compares identity, so it needs Torso to return the same instance at each
        // read.
        var renderer = joint.Add(new MeshRenderer
        {
            Mesh = part.Mesh,
            Materials = part.Materials,
            CastsShadow = ReferenceEquals(part, SoldierBodyParts.Torso),
        });
        pieces.Add(renderer);
    }

    /// <summary>
    /// All six share one type, so swapped arguments still compile; keep the order left before
    /// right.
    /// </summary>
    private readonly record struct Joints(
        SceneObject Hips, SceneObject LeftLeg, SceneObject RightLeg, SceneObject LeftArm, SceneObject RightArm, SceneObject WeaponMount);
}
