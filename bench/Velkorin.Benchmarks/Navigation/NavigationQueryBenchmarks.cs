using System.Numerics;
using BenchmarkDotNet.Attributes;
using Velkorin.Engine.Navigation;

namespace Velkorin.Benchmarks.Navigation;

/// <summary>Single queries on a level-sized mesh; none may allocate.</summary>
[MemoryDiagnoser]
public class NavigationQueryBenchmarks
{
    private static readonly NavigationAreaMask Walkable = NavigationArea.Walkable.Mask;

    private readonly NavigationPath _path = new(64);
    private NavigationMesh _mesh = null!;

    [GlobalSetup]
    public void Setup()
    {
        _mesh = BenchmarkLevel.Build();
        // Sanity: the two path cases are what their names say.
        if (_mesh.FindPath(OpenFrom, OpenTo, Walkable, _path) != NavigationPathStatus.Complete || _path.CornerCount != 2)
        {
            throw new InvalidOperationException("The open-field pair is not a straight path.");
        }

        if (_mesh.FindPath(AcrossFrom, AcrossTo, Walkable, _path) != NavigationPathStatus.Complete || _path.CornerCount < 4)
        {
            throw new InvalidOperationException($"The cross-level pair bends only {_path.CornerCount - 2} times.");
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

    [Benchmark]
    public bool NearestPointOffMesh() => _mesh.TryFindNearestPoint(new Vector3(-4f, 0f, 100f), 10f, Walkable, out _);

    [Benchmark]
    public bool NearestPointOnMesh() => _mesh.TryFindNearestPoint(new Vector3(100f, 0f, 100f), 10f, Walkable, out _);

    [Benchmark]
    public Vector3 ClampMove() => _mesh.ClampMove(new Vector3(100f, 0f, 3f), new Vector3(0.05f, 0f, -0.08f));
}
