using System.Numerics;
using Velkorin.Engine.Navigation;

namespace Velkorin.Engine.Tests.Navigation;

/// <summary>Checks of a baked mesh against its level; each returns the first fault found, or null.</summary>
internal static class MeshFaults
{
    /// <summary>Triangles counter-clockwise, and every link mutual over the same edge run the other way.</summary>
    public static string? StructureFault(NavigationMesh mesh)
    {
        for (var i = 0; i < mesh.TriangleCount; i++)
        {
            var t = mesh.TriangleAt(i);
            var a = mesh.Corner(t, 0);
            var b = mesh.Corner(t, 1);
            var c = mesh.Corner(t, 2);
            var area = ((b.X - a.X) * (c.Z - a.Z)) - ((b.Z - a.Z) * (c.X - a.X));
            if (!(area > 0f))
            {
                return $"{t} is not counter-clockwise (area {area})";
            }

            for (var e = 0; e < 3; e++)
            {
                var n = mesh.Neighbour(t, e);
                if (!n.Exists)
                {
                    continue;
                }

                var back = -1;
                for (var k = 0; k < 3; k++)
                {
                    if (mesh.Neighbour(n, k) == t)
                    {
                        back = k;
                    }
                }

                // Heights may differ across a step between ground patches; the edge on the ground plane may not.
                if (back < 0 || !SameOnGround(mesh.Corner(t, e), mesh.Corner(n, (back + 1) % 3)) || !SameOnGround(mesh.Corner(t, (e + 1) % 3), mesh.Corner(n, back)))
                {
                    return $"{t} and {n} do not share their edge";
                }
            }
        }

        return null;
    }

    private static bool SameOnGround(Vector3 a, Vector3 b) => a.X == b.X && a.Z == b.Z;

    /// <summary>
    /// Random points of the ground: on the mesh only when clear of every obstacle, and on it whenever clear by more
    /// than the outline tolerance, the band that the rim polygons may add around the rounded shapes.
    /// </summary>
    public static string? CoverageFault(TestLevel level, NavigationMesh mesh, int samples, int seed)
    {
        var random = new Random(seed);
        for (var i = 0; i < samples; i++)
        {
            var p = level.GroundMin + (new Vector2(random.NextSingle(), random.NextSingle()) * (level.GroundMax - level.GroundMin));
            var clearance = level.ObstacleDistance(p) - level.AgentRadius;
            var onMesh = mesh.IsOnMesh(new Vector3(p.X, 0f, p.Y));
            if (onMesh && clearance < -1e-3f)
            {
                return $"{p} is on the mesh but {-clearance} inside an obstacle";
            }

            if (!onMesh && clearance > level.Builder.OutlineTolerance + 1e-3f)
            {
                return $"{p} is clear of every obstacle by {clearance} but not on the mesh";
            }
        }

        return null;
    }
}
