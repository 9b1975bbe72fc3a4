/*
 * Holds the fast rotation for facings without height to the general look rotation, bit for bit.
 * The single form is compared with Placement.LookRotation, and the batch form is then compared
 * with the normalised single form, so the batch check leans on the first one. Inputs combine
 * hand-picked edge values with seeded random headings, so a failure comes back on the next run.
 */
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
            // An angle over the full turn covers all headings. Every other facing keeps unit
            // length, and the rest have lengths below 3.
            var (sin, cos) = MathF.SinCos(random.NextSingle() * MathF.Tau);
            var length = i % 2 == 0 ? 1f : random.NextSingle() * 3f;
            facings.Add(new Vector3(cos * length, 0f, sin * length));
        }

        foreach (var facing in facings)
        {
            var expected = Placement.LookRotation(facing, Vector3.UnitY);
            var actual = FlatFacing.Rotation(facing);
            // Compares bits because float equality would let 0 and -0 pass as the same.
            Assert.True(Bits(expected) == Bits(actual), $"facing {facing}: {actual}, the general way {expected}");
        }
    }

    [Fact]
    public void A_facing_with_a_height_goes_the_general_way()
    {
        // The Y part is not zero, so the shortcut for flat facings does not apply and the general
        // result is expected.
        var facing = new Vector3(0.6f, 0.3f, -0.7f);

        Assert.Equal(Placement.LookRotation(facing, Vector3.UnitY), FlatFacing.Rotation(facing));
    }

    [Fact]
    public void Facings_worked_out_a_batch_at_a_time_keep_the_bits_of_one_at_a_time()
    {
        // Headings all round (both ways of reading the matrix), lengths from tiny to huge, every pair of the special
        // values, and raw bit patterns (NaN, infinities, subnormals), in runs of every length.
        var special = new[] { 0f, -0f, 1f, -1f, 1e-7f, -1e-7f, 1e-3f, 3f, float.Epsilon, float.NaN, float.PositiveInfinity, 1e30f };
        var facings = new List<(float X, float Z)>();
        foreach (var x in special)
        {
            foreach (var z in special)
            {
                facings.Add((x, z));
            }
        }

        var random = new Random(12);
        for (var i = 0; i < 1_000_000; i++)
        {
            if (i % 50 == 0)
            {
                // Nearly any 32-bit pattern can come up here, as the upper bound is excluded, so
                // NaN and infinity reach the batch code in the middle of ordinary lanes.
                facings.Add((BitConverter.Int32BitsToSingle(random.Next(int.MinValue, int.MaxValue)), BitConverter.Int32BitsToSingle(random.Next(int.MinValue, int.MaxValue))));
                continue;
            }

            var (sin, cos) = MathF.SinCos(random.NextSingle() * MathF.Tau);
            // The last case spreads lengths evenly by exponent, from 10^-20 to 10^20, where
            // squaring can underflow or overflow a float.
            var length = (i % 3) switch { 0 => 1f, 1 => random.NextSingle() * 3f, _ => MathF.Pow(10f, (random.NextSingle() * 40f) - 20f) };
            facings.Add((cos * length, sin * length));
        }

        // Runs of every length: whole vectors of lanes and the rest one at a time.
        var xs = new float[40];
        var zs = new float[40];
        // One array for each of x, y, z and w, since the batch form writes the components apart.
        var rotation = new float[4][];
        for (var c = 0; c < 4; c++)
        {
            rotation[c] = new float[40];
        }

        for (var start = 0; start < facings.Count;)
        {
            // Gives a run of 1 to 40 facings, cut short at the end of the list. Only that many
            // entries are filled and passed on, so leftovers from a longer run are never read.
            var size = Math.Min(1 + random.Next(xs.Length), facings.Count - start);
            for (var i = 0; i < size; i++)
            {
                (xs[i], zs[i]) = facings[start + i];
            }

            FlatFacing.RootRotations(xs.AsSpan(0, size), zs.AsSpan(0, size), rotation[0], rotation[1], rotation[2], rotation[3]);
            for (var i = 0; i < size; i++)
            {
                // The batch form returns normalised rotations, so the single result has to be
                // normalised before the bits can agree.
                var expected = Quaternion.Normalize(FlatFacing.Rotation(new Vector3(xs[i], 0f, zs[i])));
                var actual = new Quaternion(rotation[0][i], rotation[1][i], rotation[2][i], rotation[3][i]);
                Assert.True(Bits(expected) == Bits(actual), $"facing ({xs[i]}, {zs[i]}): {actual}, one at a time {expected}");
            }

            start += size;
        }
    }

    /// <summary>
    /// As integers, two NaNs with the same bits count as equal, which float comparison would deny,
    /// and zeros of different sign count as different.
    /// </summary>
    private static (int, int, int, int) Bits(Quaternion q) => (
        BitConverter.SingleToInt32Bits(q.X), BitConverter.SingleToInt32Bits(q.Y), BitConverter.SingleToInt32Bits(q.Z), BitConverter.SingleToInt32Bits(q.W));
}
