using Velkorin.Engine.Core;

namespace Velkorin;

/// <summary>Gives its object a point mesh; the grass field and its renderer on the same object share it.</summary>
public sealed class PointMeshHolder : SceneComponent
{
    /// <summary>The object's mesh (scene data; a grass field replaces it when it rebuilds its points).</summary>
    public PointMesh? Mesh { get; set; }
}
