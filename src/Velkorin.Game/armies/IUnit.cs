using System.Numerics;
using Velkorin.Engine;
using Velkorin.Engine.Rendering;

namespace Velkorin;

/// <summary>One armed soldier as armies, scanners and shelters see it.</summary>
public interface IUnit : ITakeDamage, IHasTransform, IDealDamage
{
    /// <summary>Raised after every change of the current health.</summary>
    event Action? OnHealthChanged;

    /// <summary>Raised with the soldier each time its health is set to 0 or below.</summary>
    event Action<IUnit>? OnUnitDeath;

    /// <summary>Walking speed given by the owning army.</summary>
    float Speed { get; set; }

    /// <summary>The army that owns the soldier, or <see cref="UnitOwnerId.NoOwner"/> for a stray.</summary>
    UnitOwnerId OwnerId { get; }

    /// <summary>The weapon class.</summary>
    UnitType UnitType { get; }

    /// <summary>Moves relatively by a velocity (world units per second) times the frame time, kept on the walkable ground.</summary>
    void Move(Vector3 direction);

    /// <summary>Walks along a planned path to the point.</summary>
    void MoveTowards(Vector3 targetPosition);

    /// <summary>True when the remaining path is no longer than the completion threshold.</summary>
    bool IsMovementCompleted();

    /// <summary>
    /// Per-frame speed catch-up toward the formation slot and the walk animation, which eases by the frame's
    /// <paramref name="walkDamping"/> (see <see cref="Unit.WalkDamping"/>).
    /// </summary>
    void UpdateMovementSpeed(Vector3 centerPos, Vector3 unitOffset, in DampingStep walkDamping);

    /// <summary>Stops (false) or resumes (true) walking; the destination stays set.</summary>
    void ToggleLocomotion(bool isEnabled);

    /// <summary>Changes the owner only.</summary>
    void SetOwner(UnitOwnerId ownerId);

    /// <summary>Moves the soldier to the visible layer.</summary>
    void Show();

    /// <summary>Moves the soldier to the hidden layer.</summary>
    void Hide();

    /// <summary>Tints the soldier's body without touching shared materials.</summary>
    void SetColor(ColorRgba color);

    /// <summary>Switches between the animated model (false) and the fallen ragdoll (true).</summary>
    void ToggleRagdoll(bool enable);

    /// <summary>Shows or hides the soldier's own status display.</summary>
    void ToggleUI(bool enable);
}
