/*
 * Measures path, nearest-point and clamped-move queries one at a time on the mesh from
 * BenchmarkLevel. Setup first proves that the fixed start and end points still give the path
 * shapes the benchmarks are named for, then collects the blocked pairs, so a changed level fails
 * there instead of quietly measuring something else.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Velkorin.Engine.Navigation;

namespace Velkorin.Benchmarks.Navigation;

/// <summary>Single queries on a level-sized mesh; none may allocate.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class NavigationQueryBenchmarks
{
    private const int DetourPairs = 64;

    private static readonly NavigationAreaMask Walkable = NavigationArea.Walkable.Mask;

    /// <summary>
    /// Shared by all path queries and overwritten by each, so CornerCount has to be read before the
    /// next call.
    /// </summary>
    private readonly NavigationPath _path = new(64);
    private NavigationMesh _mesh = null!;
    private readonly Vector3[] _detourFrom = new Vector3[DetourPairs];
    private readonly Vector3[] _detourTo = new Vector3[DetourPairs];

    [GlobalSetup]
    public void Setup()
    {
        _mesh = BenchmarkLevel.Build();
        // Sanity: the two path cases are what their names say.
        if (_mesh.FindPath(OpenFrom, OpenTo, Walkable, _path) != NavigationPathStatus.Complete || _path.CornerCount != 2)
        {
            throw new InvalidOperationException("The open-field pair is not a straight path.");
        }

        // Corners include both ends: 2 is a straight line, and the 4 required here mean at least
        // two bends.
        if (_mesh.FindPath(AcrossFrom, AcrossTo, Walkable, _path) != NavigationPathStatus.Complete || _path.CornerCount < 4)
        {
            throw new InvalidOperationException($"The cross-level pair bends only {_path.CornerCount - 2} times.");
        }

        // Seeded pairs 5 to 30 units apart whose straight walk is blocked: the chase around obstacles.
        var random = new Random(77);
        // The index advances only when a pair is accepted, so the loop keeps drawing until all 64
        // places are filled.
        for (var i = 0; i < DetourPairs;)
        {
            var from = new Vector3(random.NextSingle() * BenchmarkLevel.Size, 0f, random.NextSingle() * BenchmarkLevel.Size);
            var angle = random.NextSingle() * MathF.Tau;
            var to = from + (new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)) * (5f + (random.NextSingle() * 25f)));
            // The path search comes last, so it runs just for pairs that passed the other tests.
            // It drops pairs without a complete route.
            if (_mesh.IsOnMesh(from) && _mesh.IsOnMesh(to) && !_mesh.IsStraightWalkable(from, to)
                && _mesh.FindPath(from, to, Walkable, _path) == NavigationPathStatus.Complete)
            {
                _detourFrom[i] = from;
                _detourTo[i] = to;
                i++;
            }
        }
    }

    // A 25-unit walk between obstacle rows: the straight shortcut.
    private static Vector3 OpenFrom => new(20f, 0f, 5f);

    private static Vector3 OpenTo => new(44f, 0f, 11f);

    // Corner to corner through every row of obstacles.
    private static Vector3 AcrossFrom => new(2f, 0f, 2f);

    private static Vector3 AcrossTo => new(198f, 0f, 197f);

    [Benchmark]
    public NavigationPathStatus PathOpenField() => _mesh.FindPath(OpenFrom, OpenTo, Walkable, _path);

    [Benchmark]
    public NavigationPathStatus PathAcrossObstacles() => _mesh.FindPath(AcrossFrom, AcrossTo, Walkable, _path);

    /// <summary>One query, averaged over the 64 seeded blocked pairs.</summary>
    [Benchmark(OperationsPerInvoke = DetourPairs)]
    public int PathAroundObstacles()
    {
        // The sum is returned so that the searches have a result in use.
        var corners = 0;
        for (var i = 0; i < DetourPairs; i++)
        {
            _mesh.FindPath(_detourFrom[i], _detourTo[i], Walkable, _path);
            corners += _path.CornerCount;
        }

        return corners;
    }

    /// <summary>
    /// The point lies 4 units beyond the ground's edge, within the search distance of 10.
    /// </summary>
    [Benchmark]
    public bool NearestPointOffMesh() => _mesh.TryFindNearestPoint(new Vector3(-4f, 0f, 100f), 10f, Walkable, out _);

    [Benchmark]
    public bool NearestPointOnMesh() => _mesh.TryFindNearestPoint(new Vector3(100f, 0f, 100f), 10f, Walkable, out _);

    [Benchmark]
    public Vector3 ClampMove() => _mesh.ClampMove(new Vector3(100f, 0f, 3f), new Vector3(0.05f, 0f, -0.08f));
}
