using System.Numerics;

namespace Velkorin.Engine.Rendering;

/// <summary>Simple meshes built in code: planes, boxes, cylinders, spheres (one sub-mesh each, flat normals where it reads better).</summary>
public static class MeshShapes
{
    /// <summary>A flat rectangle on the xz plane centred at the origin, facing up, split into cells.</summary>
    public static Mesh Plane(float width, float depth, int cellsX = 1, int cellsZ = 1, string name = "Plane")
    {
        cellsX = Math.Max(1, cellsX);
        cellsZ = Math.Max(1, cellsZ);
        var positions = new Vector3[(cellsX + 1) * (cellsZ + 1)];
        var normals = new Vector3[positions.Length];
        for (var z = 0; z <= cellsZ; z++)
        {
            for (var x = 0; x <= cellsX; x++)
            {
                var i = (z * (cellsX + 1)) + x;
                positions[i] = new Vector3((-0.5f + ((float)x / cellsX)) * width, 0, (-0.5f + ((float)z / cellsZ)) * depth);
                normals[i] = Vector3.UnitY;
            }
        }

        var indices = new int[cellsX * cellsZ * 6];
        var k = 0;
        for (var z = 0; z < cellsZ; z++)
        {
            for (var x = 0; x < cellsX; x++)
            {
                var a = (z * (cellsX + 1)) + x;
                var b = a + 1;
                var c = a + cellsX + 1;
                var d = c + 1;
                // Counter-clockwise seen from above (+Y) in a right-handed frame.
                indices[k++] = a;
                indices[k++] = c;
                indices[k++] = b;
                indices[k++] = b;
                indices[k++] = c;
                indices[k++] = d;
            }
        }

        var mesh = new Mesh(name);
        mesh.SetGeometry(positions, indices, normals);
        return mesh;
    }

    /// <summary>A box of the given size centred at <paramref name="center"/>, with flat faces.</summary>
    public static Mesh Box(Vector3 size, Vector3 center = default, string name = "Box")
    {
        var builder = new MeshBuilder();
        builder.AddBox(center, size, Quaternion.Identity);
        return builder.ToMesh(name);
    }

    /// <summary>An upright cylinder with its base at y = 0.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 16, string name = "Cylinder")
    {
        var builder = new MeshBuilder();
        builder.AddCylinder(new Vector3(0, height * 0.5f, 0), radius, height, Quaternion.Identity, segments);
        return builder.ToMesh(name);
    }

    /// <summary>A sphere centred at the origin.</summary>
    public static Mesh Sphere(float radius, int segments = 12, string name = "Sphere")
    {
        var builder = new MeshBuilder();
        builder.AddSphere(Vector3.Zero, radius, segments);
        return builder.ToMesh(name);
    }
}
