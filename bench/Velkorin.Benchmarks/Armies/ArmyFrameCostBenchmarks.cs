using BenchmarkDotNet.Attributes;
using Velkorin.Benchmarks.Core;
using Velkorin.Engine.Hosting;

namespace Velkorin.Benchmarks.Armies;

/// <summary>
/// Headless frame cost of two armies of 500 real soldiers (navigation, animation, displays, physics and all), with the
/// world's profile of where the frame time went.
/// </summary>
public class ArmyFrameCostBenchmarks : HeadlessFrameCost
{
    /// <summary>Walking back and forth, or fighting each other.</summary>
    [Params("Walking", "Fighting")]
    public string Scenario { get; set; } = "Walking";

    /// <inheritdoc/>
    protected override string Name => Scenario;

    /// <inheritdoc/>
    protected override HeadlessHost StartHost()
    {
        var host = Scenario == "Walking" ? ArmyStressScene.Walking() : ArmyStressScene.Fighting();
        host.World.Profile.Start();
        return host;
    }

    /// <inheritdoc/>
    protected override string Summary() => Host.World.Profile.Report();
}
