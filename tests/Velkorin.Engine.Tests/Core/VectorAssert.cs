using System.Numerics;

namespace Velkorin.Engine.Tests.Core;

/// <summary>Vector comparisons that allow the rounding of a few float operations.</summary>
internal static class VectorAssert
{
    /// <summary>Fails unless <paramref name="actual"/> lies within 1e-4 of <paramref name="expected"/>.</summary>
    public static void Near(Vector3 expected, Vector3 actual, string because = "")
        => Assert.True(
            Vector3.Distance(expected, actual) < 1e-4f,
            because.Length == 0 ? $"expected {expected}, got {actual}" : $"{because}: expected {expected}, got {actual}");
}
