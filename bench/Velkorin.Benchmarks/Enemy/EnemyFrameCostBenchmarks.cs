using BenchmarkDotNet.Attributes;
using Velkorin.Benchmarks.Core;
using Velkorin.Engine.Hosting;

namespace Velkorin.Benchmarks.Enemy;

/// <summary>
/// Headless frame cost of a level with 16 enemy armies wandering, chasing, escaping and fighting (see
/// <see cref="EnemyStressScene"/>), with how many enemies were in each state after the warm-up and at the end.
/// </summary>
public class EnemyFrameCostBenchmarks : HeadlessFrameCost
{
    private string _statesAtStart = string.Empty;

    /// <summary>
    /// Small armies that see, or armies of 60 that the view-angle rule leaves blind, fighting; or small armies that
    /// never fight (steady play, past a longer warm-up in which every path buffer found its size).
    /// </summary>
    [Params("Small", "Large", "SmallWithoutFights")]
    public string Armies { get; set; } = "Small";

    /// <inheritdoc/>
    protected override string Name => Armies;

    /// <inheritdoc/>
    protected override HeadlessHost StartHost()
    {
        var host = Armies == "SmallWithoutFights"
            ? EnemyStressScene.Start(largeArmies: false, warmUpFrames: 3600, fights: false)
            : EnemyStressScene.Start(Armies == "Large");
        _statesAtStart = EnemyStressScene.CountStates(host.World);
        return host;
    }

    /// <inheritdoc/>
    protected override string Summary()
        => $"// states after the warm-up: {_statesAtStart}; at the end: {EnemyStressScene.CountStates(Host.World)}";
}
