namespace Velkorin.Engine.Core;

/// <summary>
/// Told when an object's own position is set to a new value or its parent changes, so that a component which must
/// follow moves made by others (a navigation agent) need not read the placement back every frame.
/// </summary>
internal interface IPlacementListener
{
    /// <summary>The object's position was set to a new value, or the object got another parent.</summary>
    void OnPlacementChanged();
}
