using System.Numerics;

namespace Velkorin.Game.Tests.Armies;

public sealed class SoldierPartDetailTests
{
    // The parts made of boxes alone, which have nothing to make coarser.
    private static readonly string[] BoxesOnly = ["torso", "leg", "arm", nameof(UnitType.Pistol)];

    public static TheoryData<string> Parts => [.. AllParts().Select(p => p.Name)];

    [Theory]
    [MemberData(nameof(Parts))]
    public void A_part_with_round_shapes_has_two_coarser_copies_of_the_same_slots_and_size_and_one_of_boxes_has_none(string name)
    {
        var mesh = AllParts().Single(p => p.Name == name).Part.Mesh;

        if (BoxesOnly.Contains(name))
        {
            Assert.Null(mesh.Coarse);
            return;
        }

        // Two copies, each with fewer triangles than the one above, drawn from a smaller size, with every slot kept.
        var above = mesh;
        for (var copy = 1; copy <= 2; copy++)
        {
            var coarse = Assert.IsType<Engine.Rendering.Mesh>(above.Coarse);
            Assert.Equal(mesh.SubMeshes.Length, coarse.SubMeshes.Length);
            Assert.InRange(coarse.Indices.Length, 1, above.Indices.Length * 7 / 8);
            for (var s = 0; s < mesh.SubMeshes.Length; s++)
            {
                Assert.True(coarse.SubMeshes[s].IndexCount > 0, $"slot {s} of copy {copy} of the {name} is empty");
            }

            // Faceted rounds lose at most a few centimetres of their outline; a shape that moved or shrank shows here.
            Assert.True(Vector3.Distance(mesh.Bounds.Min, coarse.Bounds.Min) < 0.04f, $"copy {copy}: {mesh.Bounds.Min} against {coarse.Bounds.Min}");
            Assert.True(Vector3.Distance(mesh.Bounds.Max, coarse.Bounds.Max) < 0.04f, $"copy {copy}: {mesh.Bounds.Max} against {coarse.Bounds.Max}");
            above = coarse;
        }

        Assert.Null(above.Coarse);
        Assert.True(mesh.Coarse!.CoarseBelowPixelsPerUnit < mesh.CoarseBelowPixelsPerUnit);
    }

    private static IEnumerable<(string Name, SoldierPart Part)> AllParts()
    {
        yield return ("torso", SoldierBodyParts.Torso);
        yield return ("head", SoldierBodyParts.Head);
        yield return ("leg", SoldierBodyParts.Leg);
        yield return ("arm", SoldierBodyParts.Arm);
        foreach (var type in Enum.GetValues<UnitType>())
        {
            var weapon = WeaponModels.For(type);
            yield return (type.ToString(), weapon.Gun);
            if (weapon.BackPiece is { } back)
            {
                yield return (type + " back piece", back);
            }
        }
    }
}
