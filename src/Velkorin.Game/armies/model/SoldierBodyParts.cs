using System.Numerics;

namespace Velkorin;

/// <summary>
/// The shared meshes of the soldier's body, each in the space of the joint it turns about. Sizes in metres; the
/// soldier stands about 1.75 m tall with its hips at <see cref="HipHeight"/>. Forward is +Z, the soldier's right is −X.
/// </summary>
internal static class SoldierBodyParts
{
    public const float HipHeight = 0.95f;

    /// <summary>Hip joints, relative to the hips.</summary>
    public static readonly Vector3 RightHip = new(-0.12f, 0f, 0f);

    public static readonly Vector3 LeftHip = new(0.12f, 0f, 0f);

    /// <summary>Shoulder joints and the neck, relative to the hips.</summary>
    public static readonly Vector3 RightShoulder = new(-0.29f, 0.5f, 0f);

    public static readonly Vector3 LeftShoulder = new(0.29f, 0.5f, 0f);

    public static readonly Vector3 Neck = new(0f, 0.58f, 0f);

    /// <summary>Jacket in the army colour; belt and pack in the darker shade.</summary>
    public static SoldierPart Torso { get; } = SoldierPart.Build(
        "Soldier Torso",
        (SoldierMaterials.Uniform, static b => b.AddBox(new Vector3(0, 0.31f, 0), new Vector3(0.44f, 0.52f, 0.26f), Quaternion.Identity)),
        (SoldierMaterials.Gear, static b =>
        {
            b.AddBox(new Vector3(0, 0.04f, 0), new Vector3(0.46f, 0.1f, 0.28f), Quaternion.Identity);
            b.AddBox(new Vector3(0, 0.33f, -0.18f), new Vector3(0.32f, 0.36f, 0.12f), Quaternion.Identity);
        }));

    /// <summary>Face with two dark eyes under a helmet of the darker shade.</summary>
    public static SoldierPart Head { get; } = SoldierPart.Build(
        "Soldier Head",
        (SoldierMaterials.Skin, static b =>
        {
            b.AddCylinder(new Vector3(0, 0.04f, 0), 0.06f, 0.08f, Quaternion.Identity, 8);
            b.AddSphere(new Vector3(0, 0.17f, 0), 0.14f, 10);
        }),
        (SoldierMaterials.Gear, static b =>
        {
            b.AddDome(new Vector3(0, 0.2f, 0), 0.165f);
            b.AddCylinder(new Vector3(0, 0.2f, 0.01f), 0.185f, 0.025f, Quaternion.Identity, 12);
        }),
        (SoldierMaterials.Boots, static b =>
        {
            b.AddBox(new Vector3(-0.05f, 0.18f, 0.13f), new Vector3(0.03f, 0.035f, 0.02f), Quaternion.Identity);
            b.AddBox(new Vector3(0.05f, 0.18f, 0.13f), new Vector3(0.03f, 0.035f, 0.02f), Quaternion.Identity);
        }));

    /// <summary>A trouser leg of the darker shade with its boot, hanging from the hip joint.</summary>
    public static SoldierPart Leg { get; } = SoldierPart.Build(
        "Soldier Leg",
        (SoldierMaterials.Gear, static b => b.AddBox(new Vector3(0, -0.4f, 0), new Vector3(0.17f, 0.8f, 0.19f), Quaternion.Identity)),
        (SoldierMaterials.Boots, static b => b.AddBox(new Vector3(0, -0.88f, 0.04f), new Vector3(0.19f, 0.14f, 0.3f), Quaternion.Identity)));

    /// <summary>A sleeve in the army colour with its hand, hanging from the shoulder joint.</summary>
    public static SoldierPart Arm { get; } = SoldierPart.Build(
        "Soldier Arm",
        (SoldierMaterials.Uniform, static b => b.AddBox(new Vector3(0, -0.22f, 0), new Vector3(0.13f, 0.46f, 0.14f), Quaternion.Identity)),
        (SoldierMaterials.Skin, static b => b.AddBox(new Vector3(0, -0.5f, 0), new Vector3(0.11f, 0.11f, 0.11f), Quaternion.Identity)));
}
