using System.Numerics;
using Velkorin.Engine.Core;
using Velkorin.Engine.Rendering;

namespace Velkorin;

/// <summary>
/// A flat fan (a circular sector) on its own object's horizontal plane, the shape of a view cone. Built once in the
/// creation hook into the object's mesh renderer and rebuilt in place when a setter changes a value.
/// </summary>
public sealed class FieldOfView : SceneComponent
{
    private const float Tolerance = 0.001f;

    /// <summary>Full angle of the fan in degrees (scene data).</summary>
    public float fov = 120f;

    /// <summary>Number of triangles of the fan (scene data).</summary>
    public int vertexCount = 36;

    /// <summary>Radius of the fan (scene data).</summary>
    public float viewDistance = 2f;

    /// <summary>Fan centre in the object's space (scene data).</summary>
    public Vector3 origin;

    private float _angle;
    private float _startingAngle;
    private float _angleAccumulation;
    private Mesh _mesh = null!;
    private MeshRenderer _filter = null!;

    /// <summary>The fan mesh ("FOV-Mesh"), the same object for the component's life.</summary>
    public Mesh Mesh => _mesh;

    /// <summary>Angle in degrees of the fan's first ray, from the object's +x axis toward +z.</summary>
    public float StartingAngle => _startingAngle;

    /// <summary>Sets the fan's full angle; the first ray stays, the fan grows or shrinks on its other side.</summary>
    public void SetAngle(float angle)
    {
        if (MathF.Abs(fov - angle) < Tolerance)
        {
            return;
        }

        fov = angle;
        CreateMesh();
    }

    /// <summary>Sets the fan's radius.</summary>
    public void SetFarDistance(float farDistance)
    {
        if (MathF.Abs(viewDistance - farDistance) < Tolerance)
        {
            return;
        }

        viewDistance = farDistance;
        CreateMesh();
    }

    /// <summary>Turns the fan so that it lies wholly below <paramref name="direction"/>'s angle (its first ray half the fan short of it).</summary>
    public void SetDirection(Vector3 direction)
    {
        var angle = GetAngleFromVectorFloat(direction) - (fov * 0.5f);
        if (MathF.Abs(_startingAngle - angle) < Tolerance)
        {
            return;
        }

        _startingAngle = angle;
        CreateMesh();
    }

    /// <summary>Moves the fan's centre in the object's space.</summary>
    public void SetOrigin(Vector3 originPosition)
    {
        if (Vector3.DistanceSquared(origin, originPosition) < 1e-10f)
        {
            return;
        }

        origin = originPosition;
        CreateMesh();
    }

    /// <summary>Moves the object; the fan is not rebuilt.</summary>
    public void SetPosition(Vector3 targetPosition) => Object.Position = targetPosition;

    /// <summary>The direction's angle in degrees in [0, 360), measured in its x-y plane from +x.</summary>
    public static float GetAngleFromVectorFloat(Vector3 dir)
    {
        var n = Vector3.Normalize(dir);
        var a = MathF.Atan2(n.Y, n.X) * 57.29578f;
        return a < 0f ? a + 360f : a;
    }

    /// <inheritdoc/>
    protected override void OnCreated()
    {
        _filter = Object.Require<MeshRenderer>();
        _mesh = new Mesh("FOV-Mesh");
        _filter.Mesh = _mesh;
        _startingAngle = GetAngleFromVectorFloat(Object.Up) + (fov * 0.5f);
        CreateMesh();
    }

    private void CreateMesh()
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(vertexCount);
        _angle = _startingAngle;
        _angleAccumulation = fov / vertexCount;
        var vertices = new Vector3[vertexCount + 2];
        var triangles = new int[3 * vertexCount];
        vertices[0] = origin;
        var t = 0;
        for (var i = 1; i <= vertexCount + 1; i++)
        {
            var r = _angle * (MathF.PI / 180f);
            vertices[i] = origin + new Vector3(MathF.Cos(r) * viewDistance, 0f, MathF.Sin(r) * viewDistance);
            if (i >= 2)
            {
                triangles[t++] = 0;
                triangles[t++] = i - 1;
                triangles[t++] = i;
            }

            _angle -= _angleAccumulation;
        }

        _mesh.SetGeometry(vertices, triangles);
    }
}
