/*
 * Compares two ways of keeping grass points out of obstacles by running the same point generator
 * with a different blocking test. Setup lays out the obstacles from a fixed seed and builds the
 * grid once, so building it is not part of the measured time. Both benchmarks go through Generate
 * and share its output lists.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Velkorin.Engine.Rendering;
using Velkorin.Engine.Timing;
using Velkorin.Scenes;

namespace Velkorin.Benchmarks.Levels;

/// <summary>
/// Growing a level's grass round its obstacles at the level budget's limits (300 000 points, 256 obstacles): the
/// obstacle grid against a test of every obstacle for every point.
/// </summary>
[MemoryDiagnoser]
public class GrassAroundObstaclesBenchmarks
{
    /// <summary>
    /// Reused by every invocation, so once grown their storage no longer counts as allocation.
    /// </summary>
    private readonly List<Vector3> _positions = [];
    private readonly List<ColorRgba> _colors = [];
    private readonly List<Vector3> _normals = [];
    private readonly List<Vector2> _sizes = [];
    private readonly List<int> _indices = [];
    private List<ObstacleLayout> _obstacles = null!;
    private ObstacleGrid _grid = null!;
    private GrassFieldDescription _field = null!;

    /// <summary>Obstacles in the level.</summary>
    [Params(16, 256)]
    public int Obstacles { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var ground = new GroundLayout(200, 150, ColorRgba.FromHex("#5E8C3A"));
        var random = new GameRandom(3);
        _obstacles = [];
        for (var i = 0; i < Obstacles; i++)
        {
            var at = new Vector3(random.Range(-100f, 100f), 0, random.Range(-75f, 75f));
            // Boxes and cylinders alternate, so half of the obstacles are of each kind.
            _obstacles.Add(i % 2 == 0
                ? new ObstacleLayout(ObstacleKind.Box, at, new Vector3(random.Range(1f, 6f), 2, random.Range(1f, 6f)), 0, random.Range(0f, 360f), default)
                : new ObstacleLayout(ObstacleKind.Cylinder, at, new Vector3(0, 2, 0), random.Range(0.5f, 3f), 0, default));
        }

        _grid = new ObstacleGrid(ground, _obstacles);
        // 200 × 150 at a density of 10 gives the 300 000 points.
        _field = new GrassFieldDescription("Field", Vector3.Zero, GrassFieldShape.Rectangle, 200, 150, 10,
            default, default, new Vector2(1, 1), new Vector2(1, 1), 1);
    }

    [Benchmark(Baseline = true)]
    public int EveryObstacle() => Generate(InsideAny);

    [Benchmark]
    public int Grid() => Generate(_grid.Contains);

    private bool InsideAny(Vector3 p)
    {
        // Stops at the first hit, so a point in the clear costs a test of all obstacles.
        for (var i = 0; i < _obstacles.Count; i++)
        {
            if (ObstacleGrid.Inside(_obstacles[i], p))
            {
                return true;
            }
        }

        return false;
    }

    private int Generate(Func<Vector3, bool> blocked)
    {
        // Clearing keeps the capacity and makes the returned count that of this call alone.
        _positions.Clear();
        _colors.Clear();
        _normals.Clear();
        _sizes.Clear();
        _indices.Clear();
        GrassPointGenerator.Generate(_field, _positions, _colors, _normals, _sizes, _indices, blocked);
        return _positions.Count;
    }
}
