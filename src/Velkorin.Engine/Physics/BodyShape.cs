namespace Velkorin.Engine.Physics;

/// <summary>The solid shape of a rigid body.</summary>
public enum BodyShape
{
    /// <summary>A capsule standing along the object's local up axis.</summary>
    Capsule,

    /// <summary>A box along the object's local axes.</summary>
    Box,
}
