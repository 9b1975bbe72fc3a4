/*
 * Answers nearest-point queries for callers and for the mesh's own moves and path searches, which
 * use it to put an off-mesh point onto a triangle. The triangle under the point, if it qualifies,
 * sets a first distance to beat; rings of grid cells are then scanned outward until none can hold
 * anything nearer. Each triangle has a single height, so the 3D distance is the ground-plane
 * distance combined with one height difference. Visited triangles are tracked by the same stamps
 * that MoveAlongSurface uses.
 */
using System.Numerics;

namespace Velkorin.Engine.Navigation;

public sealed partial class NavigationMesh
{
    /// <summary>
    /// The closest point of the mesh to <paramref name="point"/> (3D distance) on a triangle whose area is in the
    /// mask, if one lies within <paramref name="maxDistance"/>.
    /// </summary>
    public bool TryFindNearestPoint(Vector3 point, float maxDistance, NavigationAreaMask areaMask, out Vector3 nearest) =>
        FindNearest(point, maxDistance, areaMask, -1, out nearest) >= 0;

    // Returns the triangle of the nearest point, or -1. With a component given, only that piece of ground counts.
    internal int FindNearest(Vector3 point, float maxDistance, NavigationAreaMask areaMask, int component, out Vector3 nearest)
    {
        nearest = point;
        // A local function cannot capture an out parameter, so ScanCell writes here and the result
        // is copied out at the end.
        var found = point;
        // The negated comparison also turns away NaN.
        if (TriangleCount == 0 || !(maxDistance >= 0f))
        {
            return -1;
        }

        var p = Flat(point);
        var bestTriangle = -1;
        // FindPath passes float.MaxValue, whose square is infinity, so no ring is cut off until a
        // candidate is found.
        var bestSquared = maxDistance * maxDistance;
        var under = Locate(p, areaMask);
        if (under >= 0 && (component < 0 || _components[under] == component))
        {
            var dy = point.Y - _heights[under];
            if (dy * dy <= bestSquared)
            {
                bestSquared = dy * dy;
                bestTriangle = under;
                found = new Vector3(point.X, _heights[under], point.Z);
                if (dy == 0f)
                {
                    nearest = found;
                    return under;
                }
            }
        }

        // Rings of cells outward from the point's cell, until a ring cannot hold anything nearer.
        var grid = _grid;
        var cx = grid.Column(p.X);
        var cz = grid.Row(p.Y);
        // Cells between the point and the grid; smaller rings would miss the grid. Column -3 with
        // 10 columns gives 3 here, and 12 for the farthest ring.
        var outsideX = Math.Max(0, Math.Max(-cx, cx - (grid.Columns - 1)));
        var outsideZ = Math.Max(0, Math.Max(-cz, cz - (grid.Rows - 1)));
        var farthest = Math.Max(Math.Max(Math.Abs(cx), Math.Abs(cx - (grid.Columns - 1))), Math.Max(Math.Abs(cz), Math.Abs(cz - (grid.Rows - 1))));
        var stamp = NextStamp();
        for (var ring = Math.Max(outsideX, outsideZ); ring <= farthest; ring++)
        {
            // The point may sit at its cell's very edge, so ring 3 guarantees only two full cells
            // of distance.
            var reach = (ring - 1) * grid.CellSize;
            if (reach > 0 && reach * reach > bestSquared)
            {
                break;
            }

            var z0 = cz - ring;
            var z1 = cz + ring;
            for (var column = cx - ring; column <= cx + ring; column++)
            {
                ScanCell(column, z0);
                if (z1 != z0)
                {
                    ScanCell(column, z1);
                }
            }

            for (var row = z0 + 1; row < z1; row++)
            {
                ScanCell(cx - ring, row);
                if (ring > 0)
                {
                    ScanCell(cx + ring, row);
                }
            }
        }

        nearest = found;
        return bestTriangle;

        void ScanCell(int column, int row)
        {
            // A negative index wraps to a huge unsigned value, so one comparison covers both ends.
            if ((uint)column >= (uint)grid.Columns || (uint)row >= (uint)grid.Rows)
            {
                return;
            }

            foreach (var t in grid.Cell(column, row))
            {
                if (!Mark(t, stamp) || !Admits(t, areaMask) || (component >= 0 && _components[t] != component))
                {
                    continue;
                }

                var q = ClosestPointOnTriangle(t, p);
                var dy = point.Y - _heights[t];
                var d = Vector2.DistanceSquared(p, q) + (dy * dy);
                // Until something is found, a distance equal to the limit counts; afterwards ties
                // keep the earlier triangle.
                if (d < bestSquared || (bestTriangle < 0 && d <= bestSquared))
                {
                    bestSquared = d;
                    bestTriangle = t;
                    found = new Vector3(q.X, _heights[t], q.Y);
                }
            }
        }
    }
}
