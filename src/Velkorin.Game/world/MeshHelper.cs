using System.Numerics;
using Velkorin.Engine.Rendering;

namespace Velkorin;

/// <summary>Builds the closed wedge that shows what an enemy sees: a slice of a cylinder around the forward axis.</summary>
public static class MeshHelper
{
    /// <summary>The wedge's shape.</summary>
    /// <param name="SegmentsCount">Segments of the curved far face.</param>
    /// <param name="BaseOffset">The apex, the centre of the bottom face, in mesh space.</param>
    /// <param name="Height">Height of the wedge.</param>
    /// <param name="AngleOfView">Half-angle in degrees: the wedge spans −angle … +angle around the forward axis.</param>
    /// <param name="FarDistance">Reach (radius) of the wedge.</param>
    public readonly record struct FOVMeshSettings(int SegmentsCount, Vector3 BaseOffset, float Height, float AngleOfView, float FarDistance);

    /// <summary>
    /// A new wedge mesh of 12 × segments + 12 unshared vertices: the two side walls, then for every segment two far
    /// face triangles, a bottom and a top triangle. Normals come from the triangles.
    /// </summary>
    public static Mesh CreateFOVMesh(FOVMeshSettings meshSettings)
    {
        var s = meshSettings.SegmentsCount;
        ArgumentOutOfRangeException.ThrowIfNegative(s, nameof(meshSettings));
        var o = meshSettings.BaseOffset;
        var up = Vector3.UnitY * meshSettings.Height;
        var a = meshSettings.AngleOfView;
        var f = meshSettings.FarDistance;

        var bl = o + (Direction(-a) * f);
        var tl = bl + up;
        var br = o + (Direction(a) * f);
        var tr = br + up;
        var tc = o + up;

        var vertices = new Vector3[(12 * s) + 12];
        var n = 0;
        Put(vertices, ref n, o, bl, tl);
        Put(vertices, ref n, tl, tc, o);
        Put(vertices, ref n, o, br, tr);
        Put(vertices, ref n, tr, tc, o);

        var c = -a;
        var step = (a + a) / s;
        for (var i = 0; i < s; i++)
        {
            var theta0 = c;
            c += step;
            var p0 = o + (Direction(theta0) * f);
            var p1 = o + (Direction(c) * f);
            var q0 = p0 + up;
            var q1 = p1 + up;
            Put(vertices, ref n, p0, q0, p1);
            Put(vertices, ref n, p1, q1, p0);
            Put(vertices, ref n, o, p0, p1);
            Put(vertices, ref n, tc, q0, q1);
        }

        var triangles = new int[vertices.Length];
        for (var i = 0; i < triangles.Length; i++)
        {
            triangles[i] = i;
        }

        var mesh = new Mesh(string.Empty);
        mesh.SetGeometry(vertices, triangles);
        return mesh;
    }

    /// <summary>The forward axis turned by <paramref name="degrees"/> about the vertical, positive toward +x.</summary>
    private static Vector3 Direction(float degrees)
    {
        var r = degrees * (MathF.PI / 180f);
        return new Vector3(MathF.Sin(r), 0f, MathF.Cos(r));
    }

    private static void Put(Vector3[] vertices, ref int n, Vector3 a, Vector3 b, Vector3 c)
    {
        vertices[n++] = a;
        vertices[n++] = b;
        vertices[n++] = c;
    }
}
