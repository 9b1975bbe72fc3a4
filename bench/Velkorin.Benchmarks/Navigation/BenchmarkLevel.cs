/*
 * Builds the meshes that the navigation benchmarks share, either bare ground or ground with
 * obstacles; the fixed seed gives the same level on every call.
 */
using System.Numerics;
using Velkorin.Engine.Navigation;

namespace Velkorin.Benchmarks.Navigation;

/// <summary>A level-sized mesh for the navigation benchmarks: 200 × 200 with 40 boxes and cylinders on a jittered lattice.</summary>
internal static class BenchmarkLevel
{
    public const float Size = 200f;

    public static NavigationMesh BuildOpen() => new NavigationMeshBuilder().AddGround(Vector2.Zero, new Vector2(Size)).Build();

    public static NavigationMesh Build()
    {
        var random = new Random(1234);
        var builder = new NavigationMeshBuilder { AgentRadius = 0.5f };
        builder.AddGround(Vector2.Zero, new Vector2(Size));
        for (var row = 0; row < 5; row++)
        {
            for (var column = 0; column < 8; column++)
            {
                // Row and column steps of 40 and 24 exceed the jitter of 10 and 8, so centres keep
                // their order. The last ones stay below x = 191 and z = 190, inside the ground.
                var center = new Vector3(15f + (column * 24f) + random.NextSingle() * 8f, 0f, 20f + (row * 40f) + random.NextSingle() * 10f);
                // Kinds alternate like the squares of a chessboard, 20 of each.
                if ((row + column) % 2 == 0)
                {
                    builder.AddCylinder(center, 1f + (random.NextSingle() * 3f));
                }
                else
                {
                    builder.AddBox(center, new Vector2(1f + (random.NextSingle() * 6f), 0.5f + (random.NextSingle() * 2f)), random.NextSingle() * 180f);
                }
            }
        }

        return builder.Build();
    }
}
