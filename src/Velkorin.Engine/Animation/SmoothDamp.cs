namespace Velkorin.Engine.Animation;

/// <summary>Critically damped approach of a value toward a target, carrying a rate of change between calls.</summary>
public static class SmoothDamp
{
    /// <summary>
    /// Moves <paramref name="current"/> toward <paramref name="target"/> over about <paramref name="smoothTime"/>
    /// seconds without overshoot; <paramref name="rate"/> is the value's change per second, kept by the caller.
    /// A smooth time of zero or less jumps to the target and stops.
    /// </summary>
    public static float Step(float current, float target, ref float rate, float smoothTime, float deltaTime)
    {
        if (smoothTime <= 0f)
        {
            rate = 0f;
            return target;
        }

        if (deltaTime <= 0f)
        {
            return current;
        }

        // A critically damped spring with angular frequency 2 / smoothTime, integrated exactly for the step.
        var omega = 2f / smoothTime;
        var decay = MathF.Exp(-omega * deltaTime);
        var offset = current - target;
        var temp = (rate + (omega * offset)) * deltaTime;
        rate = (rate - (omega * temp)) * decay;
        var next = target + ((offset + temp) * decay);

        // A large carried rate could swing the value past the target; stop there instead.
        var before = current - target;
        var after = next - target;
        if ((before > 0f && after < 0f) || (before < 0f && after > 0f))
        {
            rate = 0f;
            return target;
        }

        return next;
    }
}
