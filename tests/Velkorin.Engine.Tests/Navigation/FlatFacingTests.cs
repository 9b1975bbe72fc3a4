using System.Numerics;
using Velkorin.Engine.Navigation;

namespace Velkorin.Engine.Tests.Navigation;

public class FlatFacingTests
{
    [Fact]
    public void A_flat_facing_turns_to_the_same_bits_as_the_general_look_rotation()
    {
        // Signed zeros, axes, diagonals, tiny and long facings, then many headings of every length around.
        var special = new[] { 0f, -0f, 1f, -1f, 1e-7f, -1e-7f, 0.70710677f, -0.70710677f, 1e-3f, 3f, float.Epsilon };
        var facings = new List<Vector3>();
        foreach (var x in special)
        {
            foreach (var z in special)
            {
                facings.Add(new Vector3(x, 0f, z));
            }
        }

        var random = new Random(11);
        for (var i = 0; i < 200_000; i++)
        {
            var (sin, cos) = MathF.SinCos(random.NextSingle() * MathF.Tau);
            var length = i % 2 == 0 ? 1f : random.NextSingle() * 3f;
            facings.Add(new Vector3(cos * length, 0f, sin * length));
        }

        foreach (var facing in facings)
        {
            var expected = Placement.LookRotation(facing, Vector3.UnitY);
            var actual = FlatFacing.Rotation(facing);
            Assert.True(Bits(expected) == Bits(actual), $"facing {facing}: {actual}, the general way {expected}");
        }
    }

    [Fact]
    public void A_facing_with_a_height_goes_the_general_way()
    {
        var facing = new Vector3(0.6f, 0.3f, -0.7f);

        Assert.Equal(Placement.LookRotation(facing, Vector3.UnitY), FlatFacing.Rotation(facing));
    }

    private static (int, int, int, int) Bits(Quaternion q) => (
        BitConverter.SingleToInt32Bits(q.X), BitConverter.SingleToInt32Bits(q.Y), BitConverter.SingleToInt32Bits(q.Z), BitConverter.SingleToInt32Bits(q.W));
}
