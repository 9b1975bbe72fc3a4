using System.Numerics;

namespace Velkorin.Scenes;

/// <summary>
/// The level's obstacles sorted into a grid over the ground, so asking whether a point is inside one looks at the
/// few obstacles near it instead of all of them (grass fields ask it for every point they generate).
/// </summary>
public sealed class ObstacleGrid
{
    /// <summary>Most cells along a side: the grid stays small whatever the ground's size.</summary>
    private const int MaximumCellsPerSide = 64;

    private readonly IReadOnlyList<ObstacleLayout> _obstacles;
    private readonly float _minX;
    private readonly float _minZ;
    private readonly float _cellSize;
    private readonly int _columns;
    private readonly int _rows;
    private readonly int[] _cellStart;
    private readonly int[] _cellObstacles;

    /// <summary>Sorts the obstacles of a ground into cells.</summary>
    public ObstacleGrid(GroundLayout ground, IReadOnlyList<ObstacleLayout> obstacles)
    {
        _obstacles = obstacles;
        _minX = -ground.Width * 0.5f;
        _minZ = -ground.Depth * 0.5f;
        _cellSize = MathF.Max(1f, MathF.Max(ground.Width, ground.Depth) / MaximumCellsPerSide);
        _columns = Math.Max(1, (int)MathF.Ceiling(ground.Width / _cellSize));
        _rows = Math.Max(1, (int)MathF.Ceiling(ground.Depth / _cellSize));

        // Two passes: count each cell's obstacles, then fill one flat array (no list per cell).
        var counts = new int[(_columns * _rows) + 1];
        ForEachCell(obstacles, (cell, _) => counts[cell + 1]++);
        for (var c = 1; c < counts.Length; c++)
        {
            counts[c] += counts[c - 1];
        }

        _cellStart = counts;
        _cellObstacles = new int[counts[^1]];
        var fill = (int[])counts.Clone();
        ForEachCell(obstacles, (cell, index) => _cellObstacles[fill[cell]++] = index);
    }

    /// <summary>True when the point (seen from above) is inside an obstacle.</summary>
    public bool Contains(Vector3 p)
    {
        // A point past the ground's edge falls in the edge cell, which holds the obstacles reaching over the edge.
        var column = Math.Clamp((int)MathF.Floor((p.X - _minX) / _cellSize), 0, _columns - 1);
        var row = Math.Clamp((int)MathF.Floor((p.Z - _minZ) / _cellSize), 0, _rows - 1);
        var cell = (row * _columns) + column;
        for (var i = _cellStart[cell]; i < _cellStart[cell + 1]; i++)
        {
            if (Inside(_obstacles[_cellObstacles[i]], p))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>True when the point (seen from above) is inside the obstacle.</summary>
    public static bool Inside(ObstacleLayout o, Vector3 p)
    {
        var d = p - o.Position;
        if (o.Kind == ObstacleKind.Cylinder)
        {
            return (d.X * d.X) + (d.Z * d.Z) < o.Radius * o.Radius;
        }

        // Into the box's own axes: it is turned about the vertical axis by its rotation.
        var angle = -o.Rotation * (MathF.PI / 180f);
        var (sin, cos) = MathF.SinCos(angle);
        var x = (d.X * cos) + (d.Z * sin);
        var z = (-d.X * sin) + (d.Z * cos);
        return MathF.Abs(x) < o.Size.X * 0.5f && MathF.Abs(z) < o.Size.Z * 0.5f;
    }

    private void ForEachCell(IReadOnlyList<ObstacleLayout> obstacles, Action<int, int> visit)
    {
        for (var i = 0; i < obstacles.Count; i++)
        {
            var o = obstacles[i];

            // The circle round the obstacle's footprint: a turned box's corners stay inside it.
            var reach = o.Kind == ObstacleKind.Cylinder ? o.Radius : 0.5f * MathF.Sqrt((o.Size.X * o.Size.X) + (o.Size.Z * o.Size.Z));
            var c0 = Math.Clamp((int)MathF.Floor((o.Position.X - reach - _minX) / _cellSize), 0, _columns - 1);
            var c1 = Math.Clamp((int)MathF.Floor((o.Position.X + reach - _minX) / _cellSize), 0, _columns - 1);
            var r0 = Math.Clamp((int)MathF.Floor((o.Position.Z - reach - _minZ) / _cellSize), 0, _rows - 1);
            var r1 = Math.Clamp((int)MathF.Floor((o.Position.Z + reach - _minZ) / _cellSize), 0, _rows - 1);
            for (var r = r0; r <= r1; r++)
            {
                for (var c = c0; c <= c1; c++)
                {
                    visit((r * _columns) + c, i);
                }
            }
        }
    }
}
