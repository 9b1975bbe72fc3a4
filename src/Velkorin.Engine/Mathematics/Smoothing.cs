using System.Numerics;

namespace Velkorin.Engine;

/// <summary>
/// Critically damped easing toward a moving target (the closed form with a cubic approximation of the exponential
/// decay, as published in Game Programming Gems 4), the one smoothing of the engine and the game: animation
/// parameters and the floating displays both ease with it. The caller keeps the velocity between calls.
/// </summary>
public static class Smoothing
{
    /// <summary>
    /// Moves <paramref name="current"/> toward <paramref name="target"/> over about <paramref name="smoothTime"/>
    /// seconds, with no speed limit, never passing the target. A smoothing time of zero or less jumps to the
    /// target and stops the velocity, whatever the step; otherwise a step of zero or less leaves both the value and
    /// the velocity unchanged.
    /// </summary>
    public static float CriticallyDamped(float current, float target, ref float velocity, float smoothTime, float deltaTime)
        => CriticallyDamped(current, target, ref velocity, new DampingStep(smoothTime, deltaTime));

    /// <summary>
    /// As <see cref="CriticallyDamped(float, float, ref float, float, float)"/>, with the step's factors worked out
    /// once for every value that eases by the same smoothing time in the same frame (a crowd's walk speeds).
    /// </summary>
    public static float CriticallyDamped(float current, float target, ref float velocity, in DampingStep step)
    {
        if (step.SmoothTime <= 0f)
        {
            velocity = 0f;
            return target;
        }

        var deltaTime = step.DeltaTime;
        if (deltaTime <= 0f)
        {
            return current;
        }

        var omega = step.Omega;
        var decay = step.Decay;
        var change = current - target;
        var temp = (velocity + (omega * change)) * deltaTime;
        velocity = (velocity - (omega * temp)) * decay;
        var result = target + ((change + temp) * decay);

        // A value with speed toward the target can be carried past it; stop at the target instead of swinging back.
        var before = target - current;
        var after = result - target;
        if (before > 0f ? after > 0f : before < 0f ? after < 0f : after != 0f)
        {
            result = target;
            velocity = 0f;
        }

        return result;
    }

    /// <summary>The same easing applied to each component of a 3-vector, with the same rules; no component passes its target.</summary>
    public static Vector3 CriticallyDamped(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float deltaTime)
    {
        var vx = velocity.X;
        var vy = velocity.Y;
        var vz = velocity.Z;
        var result = new Vector3(
            CriticallyDamped(current.X, target.X, ref vx, smoothTime, deltaTime),
            CriticallyDamped(current.Y, target.Y, ref vy, smoothTime, deltaTime),
            CriticallyDamped(current.Z, target.Z, ref vz, smoothTime, deltaTime));
        velocity = new Vector3(vx, vy, vz);
        return result;
    }
}

/// <summary>The factors of one critically damped step: a smoothing time and a frame's seconds.</summary>
public readonly struct DampingStep
{
    /// <summary>Works the factors out for the smoothing time and the step.</summary>
    public DampingStep(float smoothTime, float deltaTime)
    {
        SmoothTime = smoothTime;
        DeltaTime = deltaTime;

        // A floor keeps the cubic finite (and the velocity a number) for vanishing smoothing times.
        Omega = 2f / MathF.Max(1e-4f, smoothTime);
        var x = Omega * deltaTime;
        Decay = 1f / (1f + x + (0.48f * x * x) + (0.235f * x * x * x));
    }

    internal float SmoothTime { get; }

    internal float DeltaTime { get; }

    internal float Omega { get; }

    internal float Decay { get; }
}
