using System.Numerics;
using Velkorin.Engine.Core;

namespace Velkorin.Engine.Cameras;

/// <summary>Follows one object from above and behind at a fixed distance, eased.</summary>
public sealed class FollowViewpoint : CameraViewpoint
{
    /// <summary>The object followed; while it is missing the viewpoint stays where it is.</summary>
    public SceneObject? Target { get; set; }

    /// <summary>Distance from the followed object.</summary>
    public float Distance { get; set; } = 34f;

    /// <inheritdoc/>
    protected override bool TryAim(out Vector3 lookAt, out float distance)
    {
        distance = Distance;
        if (Target is null || Target.IsDestroyed)
        {
            lookAt = default;
            return false;
        }

        lookAt = Target.Position;
        return true;
    }
}
