using System.Numerics;
using Velkorin.Engine;
using Velkorin.Engine.Core;

namespace Velkorin.Demos;

/// <summary>Eases the camera to a point above and behind a target object and looks at it; holds still once it is gone.</summary>
internal sealed class FollowCamera : SceneComponent
{
    /// <summary>The object followed.</summary>
    public SceneObject? Target { get; set; }

    /// <summary>Where the camera sits relative to the target.</summary>
    public Vector3 Offset { get; init; } = new(0f, 21f, -15f);

    /// <summary>How quickly the camera catches up, per second.</summary>
    public float Follow { get; init; } = 3f;

    protected override void OnStarted()
    {
        if (Target is { } target)
        {
            var goal = target.Position + Offset;
            Object.SetPlacement(goal, Placement.LookRotation(target.Position - goal, Vector3.UnitY));
        }
    }

    protected override void OnLateTick()
    {
        if (Target is not { ActiveInHierarchy: true } target)
        {
            return;
        }

        var t = 1f - MathF.Exp(-Follow * World.Time.DeltaTime);
        Object.Position = Vector3.Lerp(Object.Position, target.Position + Offset, t);
        var forward = Vector3.Lerp(Object.Forward, Vector3.Normalize(target.Position - Object.Position), t);
        Object.Rotation = Placement.LookRotation(forward, Vector3.UnitY);
    }
}
