using System.Numerics;

namespace Velkorin;

/// <summary>
/// How one weapon class looks and is held: the gun mesh (barrel along +Z of its mount), where the mount sits
/// relative to the hips, the muzzle point in mount space, the arm angles that hold it, an optional piece carried on
/// the back, and how hard a shot kicks.
/// </summary>
internal sealed record WeaponModel(
    SoldierPart Gun,
    Vector3 Mount,
    Vector3 Muzzle,
    ArmHold RightArm,
    ArmHold LeftArm,
    float RecoilDistance,
    float RecoilDegrees)
{
    /// <summary>A piece carried on the back (the flamethrower's tanks), placed relative to the hips.</summary>
    public SoldierPart? BackPiece { get; init; }

    /// <summary>Where the back piece sits relative to the hips.</summary>
    public Vector3 BackPieceOffset { get; init; }

    /// <summary>True when the left arm hangs free and swings while walking (one-handed weapons).</summary>
    public bool LeftArmFree { get; init; }
}

/// <summary>An arm's resting angles: pitch (negative raises it forward) and yaw (positive turns it toward +X).</summary>
internal readonly record struct ArmHold(float Pitch, float Yaw)
{
    public Quaternion Rotation => Engine.Placement.FromEuler(Pitch, Yaw, 0f);
}

/// <summary>The five weapons, told apart at a glance.</summary>
internal static class WeaponModels
{
    private static readonly WeaponModel[] Models =
    [
        // Pistol: small, one hand, the other arm swings.
        new(
            SoldierPart.Build(
                "Pistol",
                (SoldierMaterials.Metal, static b =>
                {
                    b.AddBox(new Vector3(0, -0.03f, -0.01f), new Vector3(0.045f, 0.11f, 0.06f), Quaternion.Identity);
                    b.AddBox(new Vector3(0, 0.04f, 0.06f), new Vector3(0.05f, 0.06f, 0.2f), Quaternion.Identity);
                })),
            Mount: new Vector3(-0.29f, 0.46f, 0.52f),
            Muzzle: new Vector3(0, 0.04f, 0.17f),
            RightArm: new ArmHold(-85f, 0f),
            LeftArm: new ArmHold(0f, 0f),
            RecoilDistance: 0.04f,
            RecoilDegrees: 14f)
        {
            LeftArmFree = true,
        },

        // Shotgun: long, two barrels side by side, wooden stock.
        new(
            SoldierPart.Build(
                "Shotgun",
                (SoldierMaterials.Wood, static b =>
                {
                    b.AddBox(new Vector3(0, -0.02f, -0.14f), new Vector3(0.07f, 0.11f, 0.32f), Quaternion.Identity);
                    b.AddBox(new Vector3(0, -0.005f, 0.3f), new Vector3(0.09f, 0.05f, 0.22f), Quaternion.Identity);
                }),
                (SoldierMaterials.Metal, static b =>
                {
                    b.AddBox(new Vector3(0, 0.02f, 0.1f), new Vector3(0.08f, 0.08f, 0.16f), Quaternion.Identity);
                    b.AddTube(new Vector3(-0.027f, 0.045f, 0.5f), 0.026f, 0.66f, 8);
                    b.AddTube(new Vector3(0.027f, 0.045f, 0.5f), 0.026f, 0.66f, 8);
                })),
            Mount: new Vector3(-0.1f, 0.4f, 0.3f),
            Muzzle: new Vector3(0, 0.045f, 0.85f),
            RightArm: new ArmHold(-60f, 15f),
            LeftArm: new ArmHold(-80f, -25f),
            RecoilDistance: 0.1f,
            RecoilDegrees: 16f),

        // Machine gun: bulky box with a drum magazine under it.
        new(
            SoldierPart.Build(
                "Machine Gun",
                (SoldierMaterials.Metal, static b =>
                {
                    b.AddBox(new Vector3(0, 0, 0.05f), new Vector3(0.13f, 0.15f, 0.46f), Quaternion.Identity);
                    b.AddBox(new Vector3(0, -0.02f, -0.27f), new Vector3(0.08f, 0.12f, 0.2f), Quaternion.Identity);
                    b.AddBox(new Vector3(0, 0.11f, 0.08f), new Vector3(0.03f, 0.05f, 0.14f), Quaternion.Identity);
                    b.AddTube(new Vector3(0, 0.02f, 0.38f), 0.055f, 0.2f, 10);
                    b.AddTube(new Vector3(0, 0.02f, 0.52f), 0.032f, 0.36f, 8);
                }),
                (SoldierMaterials.Olive, static b => b.AddWheel(new Vector3(0, -0.13f, 0.08f), 0.12f, 0.1f, 14))),
            Mount: new Vector3(-0.1f, 0.38f, 0.3f),
            Muzzle: new Vector3(0, 0.02f, 0.72f),
            RightArm: new ArmHold(-60f, 15f),
            LeftArm: new ArmHold(-78f, -25f),
            RecoilDistance: 0.03f,
            RecoilDegrees: 4f),

        // Flamethrower: gun with an orange nozzle, fed from two red tanks on the back.
        new(
            SoldierPart.Build(
                "Flamethrower",
                (SoldierMaterials.Metal, static b =>
                {
                    b.AddBox(new Vector3(0, 0, 0.05f), new Vector3(0.08f, 0.1f, 0.42f), Quaternion.Identity);
                    b.AddBox(new Vector3(0, -0.08f, -0.02f), new Vector3(0.04f, 0.1f, 0.05f), Quaternion.Identity);
                }),
                (SoldierMaterials.Nozzle, static b =>
                {
                    b.AddTube(new Vector3(0, 0.02f, 0.35f), 0.045f, 0.2f, 10);
                    b.AddTube(new Vector3(0, 0.02f, 0.47f), 0.065f, 0.05f, 12);
                })),
            Mount: new Vector3(-0.1f, 0.38f, 0.3f),
            Muzzle: new Vector3(0, 0.02f, 0.5f),
            RightArm: new ArmHold(-60f, 15f),
            LeftArm: new ArmHold(-78f, -25f),
            RecoilDistance: 0.012f,
            RecoilDegrees: 2f)
        {
            BackPiece = SoldierPart.Build(
                "Fuel Tanks",
                (SoldierMaterials.Tank, static b =>
                {
                    b.AddCylinder(new Vector3(-0.09f, 0, 0), 0.075f, 0.5f, Quaternion.Identity, 10);
                    b.AddCylinder(new Vector3(0.09f, 0, 0), 0.075f, 0.5f, Quaternion.Identity, 10);
                }),
                (SoldierMaterials.Metal, static b =>
                {
                    b.AddCylinder(new Vector3(-0.09f, 0.27f, 0), 0.03f, 0.05f, Quaternion.Identity, 8);
                    b.AddCylinder(new Vector3(0.09f, 0.27f, 0), 0.03f, 0.05f, Quaternion.Identity, 8);
                    b.AddBox(new Vector3(-0.15f, 0.02f, 0.2f), new Vector3(0.03f, 0.03f, 0.38f), Quaternion.Identity);
                })),
            BackPieceOffset = new Vector3(0, 0.36f, -0.32f),
        },

        // Rocket launcher: a long olive tube resting on the right shoulder.
        new(
            SoldierPart.Build(
                "Rocket Launcher",
                (SoldierMaterials.Olive, static b => b.AddTube(new Vector3(0, 0, 0.05f), 0.085f, 1.1f, 12)),
                (SoldierMaterials.Metal, static b =>
                {
                    b.AddTube(new Vector3(0, 0, 0.6f), 0.1f, 0.07f, 12);
                    b.AddTube(new Vector3(0, 0, -0.5f), 0.1f, 0.07f, 12);
                    b.AddBox(new Vector3(0, -0.14f, 0.18f), new Vector3(0.04f, 0.12f, 0.05f), Quaternion.Identity);
                    b.AddBox(new Vector3(0.1f, 0.05f, 0.22f), new Vector3(0.03f, 0.06f, 0.08f), Quaternion.Identity);
                })),
            Mount: new Vector3(-0.2f, 0.66f, 0.05f),
            Muzzle: new Vector3(0, 0, 0.64f),
            RightArm: new ArmHold(-75f, 12f),
            LeftArm: new ArmHold(-72f, -32f),
            RecoilDistance: 0.15f,
            RecoilDegrees: 6f),
    ];

    public static WeaponModel For(UnitType type) => Models[(int)type];
}
