using System.Numerics;

namespace Velkorin;

/// <summary>Something placed in the world that can be moved and turned.</summary>
public interface IHasTransform
{
    /// <summary>Puts the object at a world point.</summary>
    void SetPosition(Vector3 targetPosition);

    /// <summary>The object's world position.</summary>
    Vector3 GetPosition();

    /// <summary>Turns the object so that its forward axis points along the direction.</summary>
    void SetRotation(Vector3 targetDirection);

    /// <summary>The object's forward direction (a direction vector, not angles).</summary>
    Vector3 GetRotation();
}
