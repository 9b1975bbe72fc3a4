using Velkorin.Demos;
using Velkorin.Engine.Hosting;
using Velkorin.Engine.Logging;
using Velkorin.Engine.Scenes;
using Velkorin.Game.Tests.Armies;
using Velkorin.Scenes;

namespace Velkorin.Game.Tests.Replay;

/// <summary>
/// The armies demonstration replayed from a seed. Twelve seconds take the armies through the strays, into the fight
/// and through its first deaths, with fallen bodies still tumbling, so positions, health and the bodies all count.
/// </summary>
[Collection(ArmyDeathCollection.Name)]
public sealed class ArmiesReplayTests
{
    private const int Frames = 720;
    private const int Seed = 7;

    // Changes whenever the demonstration's behaviour changes on purpose: check the new run by eye, then pin it anew.
    private const ulong PinnedHash = 0x435EB17F164C3435UL;

    [Fact]
    public void A_seed_replays_the_same_run_and_another_seed_does_not()
    {
        var first = Run(Seed);
        var second = Run(Seed);

        Assert.Equal(first, second);
        Assert.Equal($"{PinnedHash:X16}", $"{first:X16}");
        Assert.NotEqual(first, Run(Seed + 1));
    }

    [Fact]
    public void A_world_whose_engine_systems_join_on_first_use_replays_the_same_run()
    {
        // No world builder: the demonstration's components bring physics, navigation and particles in as they come.
        var host = HeadlessHost.OneScene(ArmiesDemo.Build, ArmiesDemo.Name, Seed);
        host.Step(Frames);

        Assert.Equal($"{PinnedHash:X16}", $"{StateHash.Of(host.World):X16}");
    }

    private static ulong Run(int seed)
    {
        var world = GameWorld.Create(new GameWorldOptions
        {
            Catalog = new SceneCatalog().Add(ArmiesDemo.Name, ArmiesDemo.Build),
            Seed = seed,
            Log = new MemoryLog(),
        });
        new HeadlessHost(world).Start().Step(Frames);
        return StateHash.Of(world);
    }
}
