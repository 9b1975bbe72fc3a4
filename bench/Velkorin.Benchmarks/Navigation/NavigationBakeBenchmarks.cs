using BenchmarkDotNet.Attributes;
using Velkorin.Engine.Navigation;
using Velkorin.LevelManagement;
using Velkorin.Scenes;

namespace Velkorin.Benchmarks.Navigation;

/// <summary>Baking the navigation mesh of the largest level (Level20), of all twenty levels, and of the 200 × 200 benchmark level.</summary>
[MemoryDiagnoser]
public class NavigationBakeBenchmarks
{
    private LevelLayout _largest = null!;
    private LevelLayout[] _levels = [];

    [GlobalSetup]
    public void Setup()
    {
        _levels = [.. Enum.GetValues<GameLevel>().Select(l => GameLevelNames.NameOf(l)).Select(n => LevelLayout.Load(GameScenes.LevelFile(GameScenes.DefaultLevelFolder, n), n))];
        _largest = _levels[^1];
    }

    [Benchmark]
    public NavigationMesh BakeLargestLevel() => LevelNavigation.Bake(_largest);

    /// <summary>Every level's mesh once, as a full run of the game bakes them.</summary>
    [Benchmark]
    public int BakeEveryLevel()
    {
        var triangles = 0;
        foreach (var level in _levels)
        {
            triangles += LevelNavigation.Bake(level).TriangleCount;
        }

        return triangles;
    }

    [Benchmark]
    public NavigationMesh BakeBenchmarkLevel() => BenchmarkLevel.Build();
}
