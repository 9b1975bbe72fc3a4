using System.Numerics;
using Velkorin.Engine.Core;

namespace Velkorin.Engine.Navigation;

/// <summary>
/// Walks its object on the world's navigation mesh: a scene component over a <see cref="NavigationAgentMotor"/>
/// that the world's <see cref="NavigationSystem"/> steps once per frame, after the frame ticks. The object's
/// position (and, with <see cref="TurnsObject"/>, its rotation) follows the motor; moving the object by hand puts
/// the agent there on the next step. Disabling the component takes the agent out of the crowd; its destination stays.
/// </summary>
public sealed class NavigationAgent : SceneComponent
{
    private NavigationSystem? _system;
    private Vector3 _written;
    private Vector3 _writtenFacing;

    /// <summary>The motor behind the agent.</summary>
    public NavigationAgentMotor Motor { get; } = new();

    /// <summary>Top walking speed, units per second (scene data, default 3.5).</summary>
    public float Speed
    {
        get => Motor.Speed;
        set => Motor.Speed = value;
    }

    /// <summary>Speed change per second, units per second squared (scene data, default 8).</summary>
    public float Acceleration
    {
        get => Motor.Acceleration;
        set => Motor.Acceleration = value;
    }

    /// <summary>Turning speed of the facing, degrees per second (scene data, default 120).</summary>
    public float AngularSpeed
    {
        get => Motor.AngularSpeed;
        set => Motor.AngularSpeed = value;
    }

    /// <summary>The walk ends when the rest of the path is this long (scene data, default 0).</summary>
    public float StoppingDistance
    {
        get => Motor.StoppingDistance;
        set => Motor.StoppingDistance = value;
    }

    /// <summary>Brake on the last stretch to end the walk at rest (scene data, default on).</summary>
    public bool AutoBraking
    {
        get => Motor.AutoBraking;
        set => Motor.AutoBraking = value;
    }

    /// <summary>Body radius for keeping agents apart (scene data, default 0.5).</summary>
    public float Radius
    {
        get => Motor.Radius;
        set => Motor.Radius = value;
    }

    /// <summary>Areas the agent may walk on (scene data, default all).</summary>
    public NavigationAreaMask AreaMask
    {
        get => Motor.AreaMask;
        set => Motor.AreaMask = value;
    }

    /// <summary>Turn the object to face the walking direction (scene data, default on).</summary>
    public bool TurnsObject { get; set; } = true;

    /// <summary>While set, the agent brakes to a halt; its destination and path stay.</summary>
    public bool IsStopped
    {
        get => Motor.IsStopped;
        set => Motor.IsStopped = value;
    }

    /// <summary>The point walked to; setting it plans the path at once.</summary>
    public Vector3 Destination
    {
        get => Motor.Destination;
        set => SetDestination(value);
    }

    /// <summary>Length of the rest of the path; 0 when arrived or without a path.</summary>
    public float RemainingDistance => Motor.RemainingDistance;

    /// <summary>The walking velocity.</summary>
    public Vector3 Velocity => Motor.Velocity;

    /// <summary>True while the agent holds a path.</summary>
    public bool HasPath => Motor.HasPath;

    /// <summary>How the last planning ended.</summary>
    public NavigationPathStatus PathStatus => Motor.PathStatus;

    /// <summary>Unit forward direction of the agent on the ground plane.</summary>
    public Vector3 Facing => Motor.Facing;

    internal int SystemSlot { get; set; } = -1;

    /// <summary>Plans a path from the object's position to the point; false when none could be planned.</summary>
    public bool SetDestination(Vector3 destination)
    {
        ReadPlacement();
        return Motor.SetDestination(destination);
    }

    /// <summary>Moves the agent and its object by a relative offset kept on the mesh; no path search.</summary>
    public void Move(Vector3 delta)
    {
        ReadPlacement();
        Motor.Move(delta);
        WritePlacement();
    }

    /// <summary>Puts the agent and its object on the mesh point nearest to the position; false when none is near.</summary>
    public bool Warp(Vector3 position)
    {
        var placed = Motor.Warp(position);
        WritePlacement();
        return placed;
    }

    /// <inheritdoc/>
    protected internal override void OnEnabled()
    {
        _system = NavigationSystem.Of(World);
        _system.Register(this);
        Motor.Enabled = true;
        Motor.SetFacing(Object.Forward);
        Motor.Warp(Object.Position);
        WritePlacement();
    }

    /// <inheritdoc/>
    protected internal override void OnDisabled()
    {
        Motor.Enabled = false;
        _system?.Unregister(this);
        _system = null;
    }

    // The game moved the object since the last step (a teleport, a ragdoll getting up): the motor goes there.
    internal void ReadPlacement()
    {
        if (!IsLive)
        {
            return;
        }

        var position = Object.Position;
        if (Vector3.DistanceSquared(position, _written) > 1e-8f)
        {
            Motor.Warp(position);
            WritePlacement();
        }
    }

    // A live root object that turns and whose motor turned to a new flat facing: its rotation can be worked out with
    // others' (see FlatFacing.RootRotations) and handed to WriteTurned.
    internal bool TurnsFlat(out Vector3 facing)
    {
        facing = Motor.Facing;
        return IsLive && TurnsObject && facing != _writtenFacing && Object.Parent is null
            && BitConverter.SingleToInt32Bits(facing.Y) == 0;
    }

    // WritePlacement for an agent that TurnsFlat, with the rotation its object's setter would keep.
    internal void WriteTurned(Vector3 facing, Quaternion rotation)
    {
        _writtenFacing = facing;
        Object.SetUnitLocalRotation(rotation);
        Object.Position = Motor.Position;
        _written = Object.Position;
    }

    internal void WritePlacement()
    {
        if (!IsLive)
        {
            return;
        }

        // The rotation goes first so that reading the placement back works the object's matrix out once, not twice.
        if (TurnsObject && Motor.Facing != _writtenFacing)
        {
            _writtenFacing = Motor.Facing;
            Object.Rotation = FlatFacing.Rotation(_writtenFacing);
        }

        Object.Position = Motor.Position;
        _written = Object.Position;
    }
}
