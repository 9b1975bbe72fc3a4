using System.Numerics;
using System.Runtime.CompilerServices;
using Velkorin.Engine.Timing;

namespace Velkorin.Engine.Effects;

/// <summary>Random start points and directions of an emitter shape, in the emitter's space.</summary>
internal static class ShapeSampler
{
    /// <summary>How far a cone of this half angle opens per unit forward: worked out once per burst.</summary>
    public static float Spread(float angleDegrees) => MathF.Tan(Math.Clamp(angleDegrees, 0f, 89.9f) * Placement.DegreesToRadians);

    /// <summary>One start point and direction; <paramref name="spread"/> is the cone's <see cref="Spread"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Sample(GameRandom random, EmitterShape shape, float radius, float spread, out Vector3 position, out Vector3 direction)
    {
        switch (shape)
        {
            case EmitterShape.Cone:
            {
                var disc = random.InsideUnitCircle();
                position = new Vector3(disc.X * radius, disc.Y * radius, 0f);

                // With no radius the cone still opens: take a random direction within it.
                var tilt = radius > 0f ? disc : random.InsideUnitCircle();
                direction = Vector3.Normalize(new Vector3(tilt.X * spread, tilt.Y * spread, 1f));
                break;
            }

            case EmitterShape.Hemisphere:
                direction = OnUnitSphere(random);
                if (direction.Z < 0f)
                {
                    direction.Z = -direction.Z;
                }

                position = direction * (radius * MathF.Cbrt(random.NextFloat()));
                break;

            default:
                direction = OnUnitSphere(random);
                position = direction * (radius * MathF.Cbrt(random.NextFloat()));
                break;
        }
    }

    private static Vector3 OnUnitSphere(GameRandom random)
    {
        var z = (random.NextFloat() * 2f) - 1f;
        var angle = random.NextFloat() * MathF.Tau;
        var ring = MathF.Sqrt(MathF.Max(0f, 1f - (z * z)));
        return new Vector3(ring * MathF.Cos(angle), ring * MathF.Sin(angle), z);
    }
}
