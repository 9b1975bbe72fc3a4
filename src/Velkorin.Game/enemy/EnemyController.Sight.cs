using System.Collections;
using System.Numerics;
using Velkorin.Engine.Core;
using Velkorin.Engine.Physics;

namespace Velkorin.Enemy;

public sealed partial class EnemyController
{
    private PhysicsSystem? _physics;

    /// <summary>
    /// One sight step: the sight radius follows the army's size, then every army on the sight layers within it that is
    /// not this enemy's own, not fighting, and in the view is listed, in the order the query returned its colliders.
    /// </summary>
    internal void UpdateSightSensorStep()
    {
        scanRadius = _army.BorderRadius + 4f;
        _physics ??= World.GetSystem<PhysicsSystem>();
        var count = _physics?.OverlapSphere(Object.Position, scanRadius, _scanColliders, _sightLayer) ?? 0;
        _visibleArmies.Clear();
        var ownId = _army.Id;
        for (var i = 0; i < count; i++)
        {
            var other = _scanColliders[i].Object;
            if (other.TryGet<Army>(out var army) && army.Id != ownId && !army.IsBusy && IsInSight(other))
            {
                _visibleArmies.Add(army);
            }
        }
    }

    /// <summary>
    /// True when the object lies within the view angle of the enemy's facing and within the sight radius. The angle
    /// narrows as the army grows: 180 − 40 × the border radius, so an army of radius 4.5 or more sees nothing.
    /// </summary>
    internal bool IsInSight(SceneObject other)
    {
        angleOfView = ViewAngle;
        var e = Object.Position;
        var toOther = other.Position - e;
        if (UnsignedAngle(toOther, Object.Forward) >= angleOfView)
        {
            return false;
        }

        return toOther.Length() <= scanRadius;
    }

    /// <summary>The view angle the army's size gives now: 180 − 40 × its border radius (0 or less: blind).</summary>
    public float ViewAngle => 180f - (40f * _army.BorderRadius);

    /// <summary>The angle between two directions in degrees, 0 … 180; 0 when either has no length.</summary>
    internal static float UnsignedAngle(Vector3 a, Vector3 b)
    {
        var lengths = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (lengths < 1e-15f)
        {
            return 0f;
        }

        var cos = Math.Clamp(Vector3.Dot(a, b) / lengths, -1f, 1f);
        return MathF.Acos(cos) * (180f / MathF.PI);
    }

    /// <summary>
    /// The endless sight routine: a step, then the scan pause, forever. One object serves every start, so starting
    /// it again after a stop allocates nothing but the engine's handle.
    /// </summary>
    private sealed class SightSensor(EnemyController controller) : IEnumerator
    {
        public object? Current => controller._scanDelay;

        public bool MoveNext()
        {
            controller.UpdateSightSensorStep();
            return true;
        }

        public void Reset()
        {
        }
    }
}
