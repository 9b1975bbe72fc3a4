using System.Numerics;
using Velkorin.Engine;
using Velkorin.Engine.Navigation;

namespace Velkorin;

public sealed partial class Army
{
    /// <summary>How far from a movement target the army looks for walkable ground.</summary>
    private const float MaxTargetSearchDistance = 10f;

    /// <summary>Fastest the army object catches up with its centre soldier, in world units per second.</summary>
    private const float CentreFollowSpeed = 50f;

    private static readonly NavigationAreaMask WalkableAreaMask = NavigationAreaMask.FromNames("Walkable");

    private NavigationSystem? _navigation;

    /// <summary>Radius of the outermost ring; writing it moves the border one ring beyond and redraws it.</summary>
    private float ArmyRadius
    {
        get => _armyRadius;
        set
        {
            _armyRadius = value;
            borderRadius = value + _armyRadiusDelta;
            DrawBorder();
        }
    }

    /// <summary>
    /// Every soldier walks to its slot around the walkable point nearest to <paramref name="targetPosition"/>
    /// (within 10 units); a target with no walkable ground near it is dropped and the old orders stand.
    /// </summary>
    public void MoveTowards(Vector3 targetPosition)
    {
        _navigation ??= World.GetSystem<NavigationSystem>();
        var mesh = _navigation?.Mesh;
        if (mesh is null || !mesh.TryFindNearestPoint(targetPosition, MaxTargetSearchDistance, WalkableAreaMask, out var p))
        {
            return;
        }

        var position = Object.Position;
        var d1 = Vector3.Distance(position, targetPosition);
        var d2 = Vector3.Distance(position, p);
        var destination = p;
        var toArmy = position - p;

        // With the army standing on the found point there is no direction to shift along; the point itself serves.
        if (d1 != d2 && toArmy.LengthSquared() > 0f)
        {
            var n = Vector3.Normalize(toArmy);
            destination = d1 > d2 ? p + (n * borderRadius) : p - (n * borderRadius);
        }

        for (var i = 0; i < _units.Count; i++)
        {
            _units[i].MoveTowards(destination + _unitsPositions[i]);
        }
    }

    /// <summary>Every soldier moves by <paramref name="direction"/> × frame time, kept on the navigation mesh.</summary>
    public void Move(Vector3 direction)
    {
        for (var i = 0; i < _units.Count; i++)
        {
            _units[i].Move(direction);
        }
    }

    /// <summary>Stops (false) or resumes (true) every soldier's walking; their destinations stay.</summary>
    public void ToggleLocomotion(bool toggleOn)
    {
        for (var i = 0; i < _units.Count; i++)
        {
            _units[i].ToggleLocomotion(toggleOn);
        }
    }

    /// <summary>True when every soldier finished its walk (an army without soldiers has).</summary>
    public bool IsMovementComplete()
    {
        for (var i = 0; i < _units.Count; i++)
        {
            if (!_units[i].IsMovementCompleted())
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Once per frame while the army walks: its object rides toward the centre soldier and faces its way, and every
    /// soldier adjusts its speed to keep up with its slot.
    /// </summary>
    public void UpdateLocomotionSpeed()
    {
        if (_units.Count > 0)
        {
            var leader = _units[0];
            Object.Position = StepTowards(Object.Position, leader.GetPosition(), CentreFollowSpeed * World.Time.DeltaTime);
            Object.Rotation = Placement.LookRotation(leader.GetRotation(), Vector3.UnitY);
        }

        var centre = Object.Position;
        var walkDamping = Unit.WalkDamping(World.Time.DeltaTime);
        for (var i = 0; i < _units.Count; i++)
        {
            _units[i].UpdateMovementSpeed(centre, _unitsPositions[i], walkDamping);
        }
    }

    private static Vector3 StepTowards(Vector3 from, Vector3 to, float maxStep)
    {
        var delta = to - from;
        var distance = delta.Length();
        return distance <= maxStep || distance == 0f ? to : from + (delta / distance * maxStep);
    }

    private void DrawBorder() => _linePainter.DrawPolygon(
        borderVertexCount, borderRadius, new Vector3(0f, borderHeight, 0f), borderStartWidth, borderEndWidth, borderColor);

    /// <summary>Gives the soldier at <paramref name="unitIndex"/> a slot, or lays the formation out again when the slots ran out.</summary>
    private void UpdateUnitPosition(int unitIndex)
    {
        if (_unitsPositions.Count >= _currentPositionsCountLimit)
        {
            // How many soldiers fit side by side on the outermost ring decides whether rings get more slots or start over.
            var capacity = (int)MathF.Floor(_armyRadius * MathF.PI / _unitRadius);
            _armyVertexCountDelta = _armyVertexCount < capacity ? _armyVertexCountDelta + 1 : 3;
            UpdateAllUnitsPosition(_armyRadiusDelta, _armyVertexCountDelta);
            return;
        }

        // The angle counts the soldier's index in the whole army, not its place on the ring.
        var theta = _armyVertexCount == 0 ? 0f : 2f * MathF.PI / _armyVertexCount * unitIndex;
        _unitsPositions.Add(new Vector3(_armyRadius * MathF.Cos(theta), 0f, _armyRadius * MathF.Sin(theta)));
    }

    /// <summary>
    /// Lays every slot out from scratch: the centre, then rings <paramref name="radiusDelta"/> apart whose slot counts
    /// grow by <paramref name="vertexCountDelta"/>. Each ring after the first is only filled over an arc: the limit
    /// counts the ring just filled and the next one, not a running total.
    /// </summary>
    internal void UpdateAllUnitsPosition(float radiusDelta, int vertexCountDelta)
    {
        var d = vertexCountDelta;
        _unitsPositions.Clear();
        var a = d;
        var limit = d + 1;
        var r = radiusDelta;
        for (var i = 0; i < _units.Count; i++)
        {
            if (i == 0)
            {
                _unitsPositions.Add(Vector3.Zero);
                continue;
            }

            if (i >= limit)
            {
                limit = a + (d * ((a / d) + 1)) + 1;
                a += d;
                r += radiusDelta;
            }

            var theta = 2f * i * MathF.PI / a;
            _unitsPositions.Add(new Vector3(r * MathF.Cos(theta), 0f, r * MathF.Sin(theta)));
        }

        ArmyRadius = r;
        _armyVertexCount = a;
        _currentPositionsCountLimit = limit;
    }
}
