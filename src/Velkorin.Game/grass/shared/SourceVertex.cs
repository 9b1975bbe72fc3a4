using System.Numerics;
using System.Runtime.InteropServices;

namespace Velkorin;

/// <summary>One grass point as the blade kernels read it: 44 bytes, packed without gaps.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 4)]
public struct SourceVertex
{
    /// <summary>Point position in the field object's space.</summary>
    public Vector3 position;

    /// <summary>Point normal.</summary>
    public Vector3 normal;

    /// <summary>The point's blade size multipliers.</summary>
    public Vector2 uv;

    /// <summary>Red, green and blue of the point colour.</summary>
    public Vector3 color;
}
