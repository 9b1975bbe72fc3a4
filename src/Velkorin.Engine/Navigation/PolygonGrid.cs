using System.Numerics;

namespace Velkorin.Engine.Navigation;

/// <summary>
/// A uniform grid over a mesh's bounds: each cell lists the triangles that overlap it, so finding the triangle
/// under a point tests only a handful of candidates.
/// </summary>
internal sealed class PolygonGrid
{
    private const int MaxCellsPerSide = 1024;

    private readonly NavigationMesh _mesh;
    private readonly int[] _cellStart;
    private readonly int[] _items;

    public PolygonGrid(NavigationMesh mesh)
    {
        _mesh = mesh;
        var size = mesh.BoundsMax - mesh.BoundsMin;
        var triangles = Math.Max(mesh.TriangleCount, 1);
        // About one triangle per cell on average: long triangles span several cells, small ones share.
        var cell = MathF.Sqrt(MathF.Max(size.X * size.Y, 1f) / triangles);
        cell = MathF.Max(cell, MathF.Max(size.X, size.Y) / MaxCellsPerSide);
        CellSize = MathF.Max(cell, 0.25f);
        Origin = mesh.BoundsMin;
        Columns = Math.Max(1, (int)MathF.Ceiling(size.X / CellSize));
        Rows = Math.Max(1, (int)MathF.Ceiling(size.Y / CellSize));
        _cellStart = new int[(Columns * Rows) + 1];
        var counts = new int[Columns * Rows];
        ForEachOverlap((cellIndex, _) => counts[cellIndex]++);
        for (var i = 0; i < counts.Length; i++)
        {
            _cellStart[i + 1] = _cellStart[i] + counts[i];
        }

        _items = new int[_cellStart[^1]];
        Array.Clear(counts);
        ForEachOverlap((cellIndex, triangle) => _items[_cellStart[cellIndex] + counts[cellIndex]++] = triangle);
    }

    public Vector2 Origin { get; }

    public float CellSize { get; }

    public int Columns { get; }

    public int Rows { get; }

    public int Column(float x) => (int)MathF.Floor((x - Origin.X) / CellSize);

    public int Row(float z) => (int)MathF.Floor((z - Origin.Y) / CellSize);

    public ReadOnlySpan<int> Cell(int column, int row)
    {
        var i = (row * Columns) + column;
        return _items.AsSpan(_cellStart[i], _cellStart[i + 1] - _cellStart[i]);
    }

    public int Locate(Vector2 p, NavigationAreaMask areaMask)
    {
        var column = Math.Clamp(Column(p.X), 0, Columns - 1);
        var row = Math.Clamp(Row(p.Y), 0, Rows - 1);
        foreach (var t in Cell(column, row))
        {
            if (_mesh.Contains(t, p) && _mesh.Admits(t, areaMask))
            {
                return t;
            }
        }

        return -1;
    }

    // Calls back for every (cell, triangle) pair where the triangle really overlaps the cell, not just its box.
    private void ForEachOverlap(Action<int, int> visit)
    {
        for (var t = 0; t < _mesh.TriangleCount; t++)
        {
            var a = _mesh.VertexAt(t, 0);
            var b = _mesh.VertexAt(t, 1);
            var c = _mesh.VertexAt(t, 2);
            var min = Vector2.Min(a, Vector2.Min(b, c));
            var max = Vector2.Max(a, Vector2.Max(b, c));
            var c0 = Math.Clamp(Column(min.X - NavigationMesh.InsideTolerance), 0, Columns - 1);
            var c1 = Math.Clamp(Column(max.X + NavigationMesh.InsideTolerance), 0, Columns - 1);
            var r0 = Math.Clamp(Row(min.Y - NavigationMesh.InsideTolerance), 0, Rows - 1);
            var r1 = Math.Clamp(Row(max.Y + NavigationMesh.InsideTolerance), 0, Rows - 1);
            for (var row = r0; row <= r1; row++)
            {
                for (var column = c0; column <= c1; column++)
                {
                    if (Overlaps(t, column, row))
                    {
                        visit((row * Columns) + column, t);
                    }
                }
            }
        }
    }

    // Separating axis test on the triangle's edge normals (the box axes are covered by the range above).
    private bool Overlaps(int triangle, int column, int row)
    {
        var lo = Origin + (new Vector2(column, row) * CellSize) - new Vector2(NavigationMesh.InsideTolerance * 2);
        var hi = lo + new Vector2(CellSize + (NavigationMesh.InsideTolerance * 4));
        for (var e = 0; e < 3; e++)
        {
            var plane = _mesh.PlaneAt(triangle, e);
            // The box corner farthest inside along the normal.
            var x = plane.X >= 0 ? hi.X : lo.X;
            var z = plane.Y >= 0 ? hi.Y : lo.Y;
            if ((plane.X * x) + (plane.Y * z) - plane.Z < 0)
            {
                return false;
            }
        }

        return true;
    }
}
