using System.Numerics;
using Velkorin.Engine.Core;

namespace Velkorin.Engine.Scenes;

/// <summary>
/// A template that scene content copies: a builder that fills a fresh root object with children and components
/// (their scene data set in the builder). Hooks of a copy run once the whole copy is built.
/// </summary>
public sealed class ObjectTemplate(string name, Action<SceneObject> build)
{
    private readonly Action<SceneObject> _build = build ?? throw new ArgumentNullException(nameof(build));

    /// <summary>The name each copy gets.</summary>
    public string Name { get; } = name;

    /// <summary>Builds a copy in the active scene (or under a parent) at a placement.</summary>
    public SceneObject CreateCopy(World world, Vector3 position, Quaternion rotation, SceneObject? parent = null)
    {
        world.Lifecycle.BeginBuild();
        try
        {
            var root = world.CreateObject(Name, parent);
            root.SetPlacement(position, rotation);
            _build(root);
            return root;
        }
        finally
        {
            world.Lifecycle.EndBuild();
        }
    }

    /// <summary>Builds a copy and returns its component of type T; throws when the template has none on its root.</summary>
    public T CreateCopy<T>(World world, Vector3 position, Quaternion rotation, SceneObject? parent = null)
        where T : class
        => CreateCopy(world, position, rotation, parent).Require<T>();

    /// <summary>Builds a copy and returns its component of type T on its root.</summary>
    public override string ToString() => Name;
}
