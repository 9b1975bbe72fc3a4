/*
 * Checks that Bits.Same compares floats, vectors and quaternions by their bit patterns and not by
 * value. It runs through the pairs of a small list of awkward floats and puts both values of a
 * pair at the same position in two otherwise equal vectors.
 */
using System.Numerics;
using Velkorin.Engine.Core;

namespace Velkorin.Engine.Tests.Core;

public sealed class BitsTests
{
    // Values that compare equal but differ in bits, values that compare unequal but share bits, and near neighbours.
    private static readonly float[] Patterns =
    [
        0f, -0f, 1f, BitConverter.Int32BitsToSingle(0x3F800001), float.Epsilon, -float.Epsilon,
        float.PositiveInfinity, float.NegativeInfinity, float.NaN, BitConverter.Int32BitsToSingle(0x7FC00001),
        BitConverter.Int32BitsToSingle(unchecked((int)0xFFC00000)),
    ];

    [Fact]
    public void Vectors_are_the_same_exactly_when_every_component_has_the_same_bits()
    {
        foreach (var a in Patterns)
        {
            foreach (var b in Patterns)
            {
                // The expected answer differs from == in both directions: 0 and -0 are equal by
                // value but not in bits, while a NaN paired with itself is unequal by value but
                // has the same bits.
                var same = BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);
                Assert.Equal(same, Bits.Same(a, b));
                for (var at = 0; at < 4; at++)
                {
                    // The other components match on both sides, so the one at this position alone
                    // decides, and a comparison that left out a component would fail here.
                    Assert.Equal(same, Bits.Same(Quaternion(at, a), Quaternion(at, b)));
                    if (at < 3)
                    {
                        Assert.Equal(same, Bits.Same(Vector3(at, a), Vector3(at, b)));
                    }

                    if (at < 2)
                    {
                        Assert.Equal(same, Bits.Same(Vector2(at, a), Vector2(at, b)));
                    }
                }
            }
        }
    }

    // A vector of distinct ordinary components with one of them replaced.
    private static Quaternion Quaternion(int at, float value)
    {
        var q = new Quaternion(0.25f, -0.5f, 0.75f, 2f);
        q[at] = value;
        return q;
    }

    private static Vector3 Vector3(int at, float value)
    {
        var v = new Vector3(0.25f, -0.5f, 0.75f);
        v[at] = value;
        return v;
    }

    private static Vector2 Vector2(int at, float value)
    {
        var v = new Vector2(0.25f, -0.5f);
        v[at] = value;
        return v;
    }
}
