namespace Velkorin.Engine.Navigation;

/// <summary>
/// A triangle of one <see cref="NavigationMesh"/>, or <see cref="None"/> (the default value) where a query found no
/// triangle.
/// </summary>
public readonly struct NavigationTriangle : IEquatable<NavigationTriangle>
{
    // Index + 1, so that the default value is "no triangle".
    private readonly int _id;

    private NavigationTriangle(int id) => _id = id;

    /// <summary>No triangle.</summary>
    public static NavigationTriangle None => default;

    /// <summary>True when this names a triangle.</summary>
    public bool Exists => _id != 0;

    /// <summary>Position of the triangle in its mesh; throws for <see cref="None"/>.</summary>
    public int Index => _id != 0 ? _id - 1 : throw new InvalidOperationException("No navigation triangle.");

    /// <summary>Equality of triangles.</summary>
    public static bool operator ==(NavigationTriangle left, NavigationTriangle right) => left._id == right._id;

    /// <summary>Inequality of triangles.</summary>
    public static bool operator !=(NavigationTriangle left, NavigationTriangle right) => left._id != right._id;

    /// <inheritdoc/>
    public bool Equals(NavigationTriangle other) => _id == other._id;

    /// <inheritdoc/>
    public override bool Equals(object? obj) => obj is NavigationTriangle other && Equals(other);

    /// <inheritdoc/>
    public override int GetHashCode() => _id;

    /// <inheritdoc/>
    public override string ToString() => _id != 0 ? $"triangle {_id - 1}" : "no triangle";

    // The mesh keeps plain indices with -1 for none in its arrays; these convert at the public surface.
    internal static NavigationTriangle FromIndex(int index) => new(index + 1);

    internal int IndexOrNone => _id - 1;
}
