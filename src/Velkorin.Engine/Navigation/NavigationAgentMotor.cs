using System.Numerics;
using Velkorin.Engine.Core;

namespace Velkorin.Engine.Navigation;

/// <summary>
/// One walker on a navigation mesh, advanced by <see cref="Step"/> (or by a <see cref="NavigationCrowd"/>).
/// Setting a destination plans the path at once; the motor then walks the path's corners at up to
/// <see cref="Speed"/>, changing speed by at most <see cref="Acceleration"/> per second, brakes so that it halts
/// where the rest of the path equals <see cref="StoppingDistance"/>, and turns <see cref="Facing"/> toward its way
/// at <see cref="AngularSpeed"/>. It never leaves the mesh.
/// </summary>
public sealed class NavigationAgentMotor
{
    // How far from the mesh a position may be and still be put onto it.
    private const float SnapDistance = 2f;
    // Below this rest of the path the walk counts as arrived.
    private const float ArrivalTolerance = 1e-3f;
    // How far a destination may drift from where the path was planned to before the path is planned again: between
    // 1 and 2 units, drawn from the planned point, so that the soldiers of a chasing army do not all plan at once.
    private const float EndDrift = 1f;
    // After being blocked on the way, wait this long before planning again.
    private const float ReplanInterval = 0.25f;

    // Room for the corners of a way that hugs a finely rounded rim (one corner per side it touches), so that a chasing
    // crowd does not keep growing its buffers; a longer path still grows them, once.
    private const int PathCapacity = 64;

    private readonly NavigationPath _path = new(PathCapacity);
    private float[] _rest = new float[PathCapacity];
    private NavigationMesh? _mesh;
    private Vector3 _position;
    private Vector3 _destination;
    private Vector3 _plannedDestination;
    private Vector2 _heading;
    private Vector3 _facing = Vector3.UnitZ;
    private float _currentSpeed;
    private int _triangle = -1;
    private int _next;
    // The path's corner count, the corner walked to and the rest of the path from there, kept among the motor's own
    // fields: a step reads these and not the path's arrays, which for a crowd of thousands do not stay in cache.
    private int _cornerCount;
    private Vector2 _corner;
    private float _cornerRest;
    // The rest of the path from a point, as last worked out: a step starts where the last one ended, so it begins
    // with that rest instead of working it out again.
    private Vector2 _restFrom;
    private float _restThere;
    private bool _restKnown;
    private bool _hasDestination;
    private bool _replan;
    private float _replanWait;
    private float _driftLimit = EndDrift;

    /// <summary>A motor on a mesh (or none yet) at a position; the position is put onto the mesh when it is near.</summary>
    public NavigationAgentMotor(NavigationMesh? mesh = null, Vector3 position = default)
    {
        _position = position;
        Bind(mesh);
    }

    /// <summary>The mesh walked on, or null while there is none.</summary>
    public NavigationMesh? Mesh => _mesh;

    /// <summary>Where the motor is.</summary>
    public Vector3 Position => _position;

    /// <summary>Top walking speed, units per second.</summary>
    public float Speed { get; set; } = 3.5f;

    /// <summary>How fast the walking speed changes, units per second squared (speeding up and braking).</summary>
    public float Acceleration { get; set; } = 8f;

    /// <summary>How fast the facing turns toward the walking direction, degrees per second.</summary>
    public float AngularSpeed { get; set; } = 120f;

    /// <summary>The walk ends when the rest of the path is this long.</summary>
    public float StoppingDistance { get; set; }

    /// <summary>Slow down on the last stretch so the walk ends at rest instead of at full speed.</summary>
    public bool AutoBraking { get; set; } = true;

    /// <summary>Body radius, used by a crowd to keep motors apart.</summary>
    public float Radius { get; set; } = 0.5f;

    /// <summary>Areas the motor may walk on (default all).</summary>
    public NavigationAreaMask AreaMask { get; set; }

    /// <summary>A disabled motor does not move when stepped and is left out of its crowd's separation.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>While set, the motor brakes to a halt along its path; the destination and path stay.</summary>
    public bool IsStopped { get; set; }

    /// <summary>The point the motor walks to; setting it plans the path (see <see cref="SetDestination"/>).</summary>
    public Vector3 Destination
    {
        get => _hasDestination ? _destination : _position;
        set => SetDestination(value);
    }

    /// <summary>True while a destination is set.</summary>
    public bool HasDestination => _hasDestination;

    /// <summary>True while the motor holds a path to walk.</summary>
    public bool HasPath => _cornerCount >= 2;

    /// <summary>How the last planning ended.</summary>
    public NavigationPathStatus PathStatus => _path.Status;

    /// <summary>The corners of the current path, from where it was planned to its end.</summary>
    public ReadOnlySpan<Vector3> PathCorners => _path.Corners;

    /// <summary>Length of the rest of the path along the ground; 0 when arrived or without a path.</summary>
    public float RemainingDistance { get; private set; }

    /// <summary>The walking velocity (without the pushes of a crowd).</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>Unit forward direction on the ground plane.</summary>
    public Vector3 Facing => _facing;

    internal Vector2 FlatPosition => new(_position.X, _position.Z);

    internal int CrowdSlot { get; set; } = -1;

    internal NavigationCrowd? Crowd { get; set; }

    /// <summary>Sets the destination and plans the path to it now. Giving the current destination again keeps the path.
    /// False when no path could be planned (no mesh, or the motor is not on or near it).</summary>
    public bool SetDestination(Vector3 destination)
    {
        if (_hasDestination && HasPath && !ReplanDue && (destination == _destination || TryMoveEnd(destination)))
        {
            _destination = destination;
            return true;
        }

        _destination = destination;
        _hasDestination = true;
        return Plan();
    }

    /// <summary>Drops the destination and the path; the motor brakes to a halt.</summary>
    public void ClearDestination()
    {
        _hasDestination = false;
        _replan = false;
        _path.Clear();
        TakeCorner();
        RemainingDistance = 0f;
    }

    /// <summary>Moves by a relative offset, kept on the mesh (sliding along its boundary); no path search.</summary>
    public void Move(Vector3 delta)
    {
        if (_mesh is null || !EnsureOnMesh())
        {
            _position += delta;
            return;
        }

        var from = FlatPosition;
        _triangle = _mesh.MoveAlongSurface(_triangle, from, from + new Vector2(delta.X, delta.Z), AreaMask, out var to);
        _position = _mesh.Lift(to, _triangle);
        UpdateRemaining();
    }

    /// <summary>Puts the motor at the mesh point nearest to <paramref name="position"/> (within 2 units), at rest, and
    /// plans again to its destination. With no mesh point that near it returns false and stands at the position,
    /// off the mesh, without moving until it is put near the mesh again.</summary>
    public bool Warp(Vector3 position)
    {
        _currentSpeed = 0f;
        Velocity = Vector3.Zero;
        if (_mesh is null || !PlaceNear(position))
        {
            _position = position;
            _triangle = -1;
            _path.Clear();
            TakeCorner();
            RemainingDistance = 0f;
            return false;
        }

        if (_hasDestination)
        {
            Plan();
        }

        return true;
    }

    /// <summary>Turns the facing at once (projected onto the ground plane).</summary>
    public void SetFacing(Vector3 forward)
    {
        var flat = new Vector2(forward.X, forward.Z);
        if (flat.LengthSquared() > 1e-12f)
        {
            flat = Vector2.Normalize(flat);
            _facing = new Vector3(flat.X, 0f, flat.Y);
        }
    }

    /// <summary>Advances the motor by <paramref name="seconds"/>.</summary>
    public void Step(float seconds) => Advance(seconds, Vector2.Zero);

    internal void Bind(NavigationMesh? mesh)
    {
        _mesh = mesh;
        _triangle = -1;
        if (mesh is null)
        {
            return;
        }

        EnsureOnMesh();
        if (_hasDestination)
        {
            Plan();
        }
    }

    // One step of walking, plus a push (from a crowd) applied in the same move so the mesh clamps both together.
    internal void Advance(float seconds, Vector2 push)
    {
        if (!Enabled || _mesh is null || !(seconds > 0f) || !EnsureOnMesh())
        {
            return;
        }

        _replanWait -= seconds;
        if (ReplanDue && _hasDestination)
        {
            Plan();
        }

        var from = FlatPosition;
        var remaining = HasPath ? RestFrom(from) : 0f;
        var desired = 0f;
        if (HasPath && !IsStopped && remaining > StoppingDistance + ArrivalTolerance)
        {
            desired = Speed;
            if (AutoBraking)
            {
                desired = MathF.Min(desired, MathF.Sqrt(2f * Acceleration * (remaining - StoppingDistance)));
            }
        }

        _currentSpeed = MoveToward(_currentSpeed, desired, Acceleration * seconds);
        var target = from;
        var travel = _currentSpeed * seconds;
        if (travel > 0f && HasPath)
        {
            // Never past the end of the walk: that is what keeps arrivals from overshooting and circling.
            var allowed = IsStopped ? remaining : remaining - StoppingDistance;
            travel = MathF.Min(travel, MathF.Max(allowed, 0f));
            target = FollowPath(from, travel);
        }
        else if (travel > 0f)
        {
            target = from + (_heading * travel);
        }

        target += push;
        _triangle = _mesh.MoveAlongSurface(_triangle, from, target, AreaMask, out var reached);
        _position = _mesh.Lift(reached, _triangle);
        if (HasPath && travel > 0f && Vector2.Dot(reached - from, _heading) < 0.5f * travel)
        {
            // Held back on the way (by the boundary or by others): look for the way again soon.
            _replan = true;
        }

        UpdateRemaining();
        if (HasPath && RemainingDistance <= StoppingDistance + ArrivalTolerance && !IsStopped)
        {
            _currentSpeed = 0f;
        }

        Velocity = new Vector3(_heading.X, 0f, _heading.Y) * _currentSpeed;
        Turn(seconds);
    }

    private bool ReplanDue => _replan && _replanWait <= 0f;

    private bool Plan()
    {
        _replan = false;
        _replanWait = ReplanInterval;
        if (_mesh is null)
        {
            _replan = true;
            return false;
        }

        var status = _mesh.FindPath(_position, _destination, AreaMask, _path, _triangle, out var start);
        if (status == NavigationPathStatus.None)
        {
            TakeCorner();
            RemainingDistance = 0f;
            return false;
        }

        if (_triangle < 0)
        {
            _triangle = start;
            _position = _path[0];
        }

        _plannedDestination = _destination;
        var spread = MathF.Abs(MathF.Sin((_destination.X * 12.9898f) + (_destination.Z * 78.233f)) * 43758.547f);
        _driftLimit = EndDrift * (1f + (spread - MathF.Floor(spread)));
        _next = 1;
        ComputeRest();
        UpdateRemaining();
        return true;
    }

    // A destination that drifts a little (an army's slot while it chases) keeps the path and only moves its end,
    // when the last leg still runs straight to the new end. Drift beyond a limit since the last full plan plans again.
    private bool TryMoveEnd(Vector3 destination)
    {
        var count = _path.CornerCount;
        var to = Flat(destination);
        if (_path.Status != NavigationPathStatus.Complete || Vector2.DistanceSquared(to, Flat(_plannedDestination)) > _driftLimit * _driftLimit)
        {
            return false;
        }

        Vector2 from;
        var hint = -1;
        if (_next >= count - 1)
        {
            from = FlatPosition;
            hint = _triangle;
        }
        else
        {
            // The last corner sits on an obstacle's rim: start a hair toward the new end, on the side the leg leaves by.
            var corner = Flat(_path[count - 2]);
            var leg = to - corner;
            var length = leg.Length();
            from = length > 1e-3f ? corner + (leg * (1e-3f / length)) : corner;
        }

        if (!_mesh!.TryStraightLeg(from, to, AreaMask, hint, out var end))
        {
            return false;
        }

        _path.SetEnd(end);
        ComputeRest();
        UpdateRemaining();
        return true;
    }

    private void ComputeRest()
    {
        var count = _path.CornerCount;
        if (_rest.Length < count)
        {
            _rest = new float[Math.Max(count, _rest.Length * 2)];
        }

        _rest[count - 1] = 0f;
        for (var i = count - 2; i >= 0; i--)
        {
            _rest[i] = _rest[i + 1] + Distance2D(_path[i], _path[i + 1]);
        }

        TakeCorner();
    }

    // Called whenever the path, the corner walked to or the rests change.
    private void TakeCorner()
    {
        _cornerCount = _path.CornerCount;
        _restKnown = false;
        if ((uint)_next < (uint)_cornerCount)
        {
            _corner = Flat(_path[_next]);
            _cornerRest = _rest[_next];
        }
    }

    // Walks 'travel' along the corners from 'from'; passes corners it reaches and remembers the heading.
    private Vector2 FollowPath(Vector2 from, float travel)
    {
        while (true)
        {
            var corner = _corner;
            var d = Vector2.Distance(from, corner);
            if (travel >= d && _next < _cornerCount - 1)
            {
                from = corner;
                travel -= d;
                _next++;
                TakeCorner();
                continue;
            }

            if (d > 1e-6f)
            {
                _heading = (corner - from) / d;
            }

            return from + (_heading * MathF.Min(travel, d));
        }
    }

    private float RestFrom(Vector2 p)
    {
        if (_restKnown && Bits.Same(p, _restFrom))
        {
            return _restThere;
        }

        _restFrom = p;
        _restThere = Vector2.Distance(p, _corner) + _cornerRest;
        _restKnown = true;
        return _restThere;
    }


    private void UpdateRemaining()
    {
        if (!HasPath)
        {
            RemainingDistance = 0f;
            return;
        }

        var rest = RestFrom(FlatPosition);
        RemainingDistance = rest <= ArrivalTolerance ? 0f : rest;
    }

    private void Turn(float seconds)
    {
        if (_currentSpeed <= 0f || _heading == Vector2.Zero)
        {
            return;
        }

        var f = new Vector2(_facing.X, _facing.Z);
        var dot = Vector2.Dot(f, _heading);
        if (dot > 0.999999f)
        {
            _facing = new Vector3(_heading.X, 0f, _heading.Y);
            return;
        }

        var cross = (f.X * _heading.Y) - (f.Y * _heading.X);
        var angle = MathF.Atan2(cross, dot);
        var limit = AngularSpeed * seconds * (MathF.PI / 180f);
        if (MathF.Abs(angle) <= limit)
        {
            _facing = new Vector3(_heading.X, 0f, _heading.Y);
            return;
        }

        var (sin, cos) = MathF.SinCos(MathF.CopySign(limit, angle));
        var turned = Vector2.Normalize(new Vector2((f.X * cos) - (f.Y * sin), (f.X * sin) + (f.Y * cos)));
        _facing = new Vector3(turned.X, 0f, turned.Y);
    }

    private bool EnsureOnMesh()
    {
        if (_triangle >= 0)
        {
            return true;
        }

        return _mesh is not null && PlaceNear(_position);
    }

    private bool PlaceNear(Vector3 position)
    {
        var triangle = _mesh!.FindNearest(position, SnapDistance, AreaMask, -1, out var nearest);
        if (triangle < 0)
        {
            return false;
        }

        _triangle = triangle;
        _position = nearest;
        return true;
    }

    private static Vector2 Flat(Vector3 p) => new(p.X, p.Z);

    private static float Distance2D(Vector3 a, Vector3 b) => Vector2.Distance(Flat(a), Flat(b));

    private static float MoveToward(float value, float target, float maxChange) =>
        value < target ? MathF.Min(value + maxChange, target) : MathF.Max(value - maxChange, target);
}
