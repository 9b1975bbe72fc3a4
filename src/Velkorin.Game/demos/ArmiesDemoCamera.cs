using System.Numerics;
using Velkorin.Engine;
using Velkorin.Engine.Core;

namespace Velkorin.Demos;

/// <summary>
/// Keeps the demonstration's armies in view: the camera eases toward a point above and behind their middle, far
/// enough to hold the widest pair, close enough to tell the weapons apart.
/// </summary>
internal sealed class ArmiesDemoCamera : SceneComponent
{
    private readonly List<Army> _armies = [];

    /// <summary>Closest distance from the framed point.</summary>
    public float MinDistance { get; init; } = 16f;

    /// <summary>Angle the camera looks down at, in degrees.</summary>
    public float Pitch { get; init; } = 55f;

    /// <summary>How quickly the camera follows, per second.</summary>
    public float Follow { get; init; } = 2.5f;

    protected override void OnStarted()
    {
        // The demonstration's armies are all built with the scene: found once, not searched for in a world of
        // thousands of soldier parts every frame.
        World.FindAll(_armies, includeInactive: true);
        var goal = Goal(out var look);
        Object.SetPlacement(goal, Placement.LookRotation(look - goal, Vector3.UnitY));
    }

    protected override void OnLateTick()
    {
        var goal = Goal(out var look);
        var t = 1f - MathF.Exp(-Follow * World.Time.DeltaTime);
        Object.Position = Vector3.Lerp(Object.Position, goal, t);
        var forward = Vector3.Lerp(Object.Forward, Vector3.Normalize(look - Object.Position), t);
        Object.Rotation = Placement.LookRotation(forward, Vector3.UnitY);
    }

    private Vector3 Goal(out Vector3 look)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var framed = 0;
        for (var i = 0; i < _armies.Count; i++)
        {
            // A beaten army's object goes inactive and drops out of the frame.
            if (_armies[i].IsDestroyed || _armies[i].Object.IsDestroyed || !_armies[i].Object.ActiveInHierarchy)
            {
                continue;
            }

            framed++;
            var p = _armies[i].Object.Position;
            var r = _armies[i].BorderRadius;
            min = Vector3.Min(min, p - new Vector3(r, 0, r));
            max = Vector3.Max(max, p + new Vector3(r, 0, r));
        }

        if (framed == 0)
        {
            min = max = Vector3.Zero;
        }

        look = (min + max) * 0.5f;
        look.Y = 0;
        var spread = MathF.Max(max.X - min.X, max.Z - min.Z);
        var distance = MathF.Max(MinDistance, spread * 1.1f);
        var pitch = Pitch * Placement.DegreesToRadians;
        return look + new Vector3(0f, distance * MathF.Sin(pitch), -distance * MathF.Cos(pitch));
    }
}
