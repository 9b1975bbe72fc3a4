namespace Velkorin.Engine.Core;

/// <summary>A configuration error: an object lacks a component its scene set-up needs.</summary>
public sealed class MissingComponentException(SceneObject owner, Type componentType)
    : InvalidOperationException($"\"{owner.Name}\" needs a {componentType.Name} component but has none.")
{
    /// <summary>The object that lacks the component.</summary>
    public SceneObject Owner { get; } = owner;

    /// <summary>The missing component's type.</summary>
    public Type ComponentType { get; } = componentType;
}
