using BenchmarkDotNet.Attributes;
using Velkorin.Engine.Navigation;
using Velkorin.Scenes;

namespace Velkorin.Benchmarks.Navigation;

/// <summary>Baking the navigation mesh of the largest level (Level20), and of the 200 × 200 benchmark level.</summary>
[MemoryDiagnoser]
public class NavigationBakeBenchmarks
{
    private LevelLayout _largest = null!;

    [GlobalSetup]
    public void Setup() => _largest = LevelLayout.Load(GameScenes.LevelFile(GameScenes.DefaultLevelFolder, "Level20"), "Level20");

    [Benchmark]
    public NavigationMesh BakeLargestLevel() => LevelNavigation.Bake(_largest);

    [Benchmark]
    public NavigationMesh BakeBenchmarkLevel() => BenchmarkLevel.Build();
}
