using System.Numerics;
using Velkorin.Demos;
using Velkorin.Engine.Hosting;
using Velkorin.Engine.Input;
using Velkorin.Engine.Logging;
using Velkorin.Game.Tests.Armies;
using Velkorin.Player;
using Velkorin.Scenes;

namespace Velkorin.Game.Tests.Replay;

/// <summary>
/// The skirmish replayed from a seed with the same scripted steering: the player sweeps across the field, collecting
/// strays and meeting the enemies that wander, chase and flee. Not pinned to a value, since the enemies' behaviour is
/// still growing; the armies replay pins the engine's determinism across processes.
/// </summary>
[Collection(ArmyDeathCollection.Name)]
public sealed class SkirmishReplayTests
{
    private const int Frames = 900;

    [Fact]
    public void A_seed_and_a_script_replay_the_same_skirmish_and_another_seed_does_not()
    {
        var first = Run(3);

        Assert.Equal(first, Run(3));
        Assert.NotEqual(first, Run(4));
    }

    private static (ulong Hash, string? State, float Health, int Soldiers) Run(int seed)
    {
        var world = GameWorld.Create(new GameWorldOptions
        {
            Catalog = GameScenes.CreateDemoCatalog(SkirmishDemo.Name),
            Seed = seed,
            Log = new MemoryLog(),
        });
        var host = new HeadlessHost(world).Start();
        world.FindFirst<OnScreenJoystick>()!.Script = new ScriptedSteering()
            .Then(new Vector2(-0.6f, 0.8f), 3f)
            .Then(new Vector2(0.9f, 0.4f), 4f)
            .Then(new Vector2(0f, 1f), 4f)
            .Then(new Vector2(-1f, 0f), 4f);
        host.Step(Frames);
        var player = world.FindFirst<PlayerController>(includeInactive: true)!;
        var army = player.Object.Require<Army>();
        return (StateHash.Of(world), player.StateMachine.CurrentStateId, army.Health, army.Units.Count);
    }
}
