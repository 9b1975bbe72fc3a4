using System.Numerics;
using Velkorin.Enemy;
using Velkorin.Engine.Input;
using Velkorin.Game.Tests.Armies;
using Velkorin.Game.Tests.Levels;
using Velkorin.LevelManagement;
using Velkorin.Player;
using Velkorin.Scenes;

namespace Velkorin.Game.Tests.Replay;

/// <summary>
/// A level played from the first scene, replayed from a seed with the same scripted steering: the player walks up a
/// line of strays; the nearer enemy takes one of them, sees the stronger player and flees into the tall grass; the
/// other wanders into the player's way and loses the fight. The layout lives here, not in the game's level files, so
/// redesigning those does not move the pinned hash.
/// </summary>
[Collection(ArmyDeathCollection.Name)]
public sealed class LevelReplayTests
{
    private const int Frames = 900;
    private const int Seed = 5;

    private const string Level = """
        {
          "name": "Level1",
          "ground": { "width": 50, "depth": 50 },
          "obstacles": [ { "kind": "Box", "position": [6, -2], "width": 3, "depth": 3, "height": 2, "rotation": 30 } ],
          "player": { "start": [0, -18], "packs": [ { "type": "Pistol", "amount": 4 }, { "type": "Shotgun", "amount": 1 } ] },
          "strays": [
            { "position": [0, -13], "type": "Pistol" },
            { "position": [-1, -9], "type": "Pistol" },
            { "position": [-3, -5], "type": "Shotgun" },
            { "position": [-5, -1], "type": "MachineGun" },
            { "position": [12, 12], "type": "Pistol" }
          ],
          "grass": { "patches": [ { "center": [-14, -8], "radius": 3.5, "density": 2, "seed": 3 } ] },
          "enemies": [
            { "id": "Enemy1", "start": [-9, 8], "facing": 180, "packs": [ { "type": "Pistol", "amount": 3 } ] },
            { "id": "Enemy2", "start": [14, 16], "facing": 220, "packs": [ { "type": "Pistol", "amount": 3 }, { "type": "Shotgun", "amount": 1 } ] }
          ]
        }
        """;

    // Changes whenever play on this layout changes on purpose (armies, player, enemies, level flow): check the new
    // run by eye, then pin it anew.
    private const ulong PinnedHash = 0xA60235A73F60C20FUL;

    [Fact]
    public void A_seed_and_a_script_replay_the_same_level_and_another_seed_does_not()
    {
        var first = Run(Seed);

        // The script takes the player through strays into a fight the player wins, so the hash covers all of that.
        Assert.True(first.PlayerSoldiers > 5 && first.EnemiesLeft == 1, $"the run gathers and beats an enemy: {first}");
        Assert.Equal(first, Run(Seed));
        Assert.Equal($"{PinnedHash:X16}", $"{first.Hash:X16}");
        Assert.NotEqual(first.Hash, Run(Seed + 1).Hash);
    }

    [Fact]
    public void A_level_whose_opening_was_rehearsed_first_plays_the_same()
    {
        var rehearsed = Run(Seed, rehearse: true, out var preparation);

        // The load waits a second at most: on a crowded test machine the rehearsal may still be finishing beside the play.
        Assert.True(SpinWait.SpinUntil(() => preparation.RehearsedFrames > 0 || preparation.RehearsalFailure is not null, TimeSpan.FromSeconds(30)));
        Assert.Null(preparation.RehearsalFailure);
        Assert.Equal($"{PinnedHash:X16}", $"{rehearsed.Hash:X16}");
    }

    private static (ulong Hash, int PlayerSoldiers, int EnemiesLeft) Run(int seed) => Run(seed, rehearse: false, out _);

    private static (ulong Hash, int PlayerSoldiers, int EnemiesLeft) Run(int seed, bool rehearse, out LevelPreparation preparation)
    {
        var host = LevelFileWorld.StartGame(Level, seed, rehearse, out preparation);
        var world = host.World;
        world.FindFirst<LevelLaunchStateUI>()!.playButton.Click();
        world.FindFirst<OnScreenJoystick>()!.Script = Script();
        host.Step(Frames);

        var enemies = new List<EnemyController>();
        world.FindAll(enemies);
        return (StateHash.Of(world), world.FindFirst<PlayerController>()!.Object.Require<Army>().Units.Count, enemies.Count);
    }

    private static ScriptedSteering Script() => new ScriptedSteering()
        .Then(new Vector2(0f, 1f), 3f)
        .Then(new Vector2(-0.5f, 0.9f), 3f)
        .Then(new Vector2(-0.2f, 1f), 4f)
        .Then(new Vector2(0.8f, 0.6f), 5f);
}
