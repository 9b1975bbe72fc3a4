/*
 * Runs one complete level from a layout file to a won fight, with the real scene builder, joystick
 * and grass on a headless host. The layout is written to a temporary file, loaded while the scene
 * is built, and deleted once the host has started. A scripted stick then walks the player onto
 * each stray and after a weaker enemy, while a journal records the controller's events in order.
 * The final checks cover event order, healing, the enemy's deactivation and how much grass was
 * cleared.
 */
using System.Numerics;
using Velkorin.Enemy;
using Velkorin.Engine.Core;
using Velkorin.Engine.Gpu;
using Velkorin.Engine.Hosting;
using Velkorin.Engine.Input;
using Velkorin.Engine.Logging;
using Velkorin.Engine.Scenes;
using Velkorin.Game.Tests.Armies;
using Velkorin.Player;
using Velkorin.Scenes;

namespace Velkorin.Game.Tests.Player;

[Collection(ArmyDeathCollection.Name)]
public sealed class PlayerEndToEndTests
{
    private const string Level = """
        {
          "name": "Level1",
          "ground": { "width": 60, "depth": 60 },
          "obstacles": [ { "kind": "Cylinder", "position": [8, -6], "radius": 2 } ],
          "player": { "start": [0, -20], "packs": [ { "type": "Pistol", "amount": 4 } ] },
          "strays": [ { "position": [0, -15], "type": "Shotgun" }, { "position": [-2, -11], "type": "Pistol" } ],
          "grass": { "fields": [ { "density": 1, "seed": 3 } ] }
        }
        """;

    [Fact]
    public void A_scripted_player_collects_strays_beats_a_weaker_enemy_and_clears_the_grass_around_the_fight()
    {
        // The random name keeps test runs on the same machine from overwriting each other's file.
        var path = Path.Combine(Path.GetTempPath(), $"velkorin-e2e-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, Level);
        // Assigned inside the scene callback, so it is usable only after the scene has been built.
        EnemyController enemy = null!;
        HeadlessHost host;
        try
        {
            var world = GameWorld.Create(new GameWorldOptions
            {
                Catalog = new SceneCatalog().Add("Level1", scene =>
                {
                    LevelSceneBuilder.Build(scene, LevelLayout.Load(path, "Level1"));

                    // A weaker enemy that neither collects nor starts fights: it can only run, and fight back.
                    var off = new EnemyStateSwitches(false, false);
                    enemy = EnemyArmyBuilder.Build(scene.CreateObject("Red Army", new Vector3(0, 0, 2)), new EnemyArmyDescription
                    {
                        Name = "Red Army",
                        Id = UnitOwnerId.Enemy1,
                        Position = new Vector3(0, 0, 2),
                        Packs = [(UnitType.Pistol, 2)],
                        Wandering = off,
                        Chasing = off,
                        Escaping = off,
                    });
                }),
                Log = new MemoryLog(),
            });
            // Added before the host starts, so the system is in place when the level begins to
            // run; the recording device stands in for real graphics hardware.
            world.AddSystem(new GpuSystem(new RecordingGpuDevice()));
            host = new HeadlessHost(world).Start();
        }
        finally
        {
            // Deleted even when building fails. Nothing may read the layout after this point.
            File.Delete(path);
        }

        var controller = host.World.FindFirst<PlayerController>()!;
        var player = controller.Object;
        var army = player.Require<Army>();
        var script = new ScriptedSteering();
        host.World.FindFirst<OnScreenJoystick>()!.Script = script;
        var strays = new List<Unit>();
        host.World.FindAll(strays);
        // The search also returns soldiers that belong to an army; only those without an owner are
        // strays to walk to.
        strays.RemoveAll(u => u.OwnerId != UnitOwnerId.NoOwner);
        var grass = host.World.FindFirst<ComputeGrass.GrassPainter>()!;
        var grassBefore = grass.currentGrassAmount;
        var journal = new List<string>();
        // Subscribed before gathering starts, so no event of the run can be missed.
        controller.OnArmyCollision += () => journal.Add("collision");
        controller.OnEnemyArmyDeath += () => journal.Add("enemy died");
        controller.OnPlayerArmyDeath += () => journal.Add("player died");
        controller.StartGatheringState();
        enemy.StartWanderingSate();

        // Steered as a player would, through the joystick: onto each stray, then after the enemy wherever it runs.
        foreach (var stray in strays)
        {
            // Steer returns false each time, so the condition after it decides when to stop.
            // Calling it in the predicate re-aims the stick at every check, with 600 as the limit
            // per stray.
            Assert.True(host.RunUntil(() => Steer(script, player, stray.Object.Position) || stray.OwnerId == UnitOwnerId.Player, 600));
        }

        // Four pistols from the layout plus the two strays.
        Assert.Equal(6, army.Units.Count);
        Assert.True(host.RunUntil(() => Steer(script, player, enemy.Object.Position) || journal.Count > 0, 3600), "the player catches the enemy");
        script.Clear();
        Assert.True(host.RunUntil(() => journal.Count > 1, 1800), "the fight ends");
        // Two more steps give a late or repeated event the chance to show up in the journal before
        // it is compared.
        host.Step(2);

        Assert.Equal(["collision", "enemy died"], journal);
        Assert.True(enemy.Army.Health <= 0f && !enemy.Object.ActiveSelf);
        Assert.True(player.ActiveSelf);
        // Winning restores the army to full health, the sum over all six soldiers.
        Assert.Equal(army.Units.Sum(u => u.MaxHealth), army.Health);

        // Around the fight only: a point a square unit, cleared within the border (under 4 units here) of where it stood.
        Assert.InRange(grassBefore - grass.currentGrassAmount, 1, (int)(MathF.PI * 4 * 4 * 2));
    }

    /// <summary>Points the stick at a goal on the ground (the level camera's screen right is −X); always false.</summary>
    private static bool Steer(ScriptedSteering script, SceneObject player, Vector3 goal)
    {
        var to = goal - player.Position;
        to.Y = 0;
        // A goal almost underfoot gives a zero stick, because normalizing a zero vector would
        // yield NaN.
        var d = to.LengthSquared() > 1e-6f ? Vector3.Normalize(to) : Vector3.Zero;
        // Example: a goal 3 along X and 4 along Z gives direction (0.6, 0, 0.8) and so the stick
        // (-0.6, 0.8).
        script.Steer(new Vector2(Vector3.Dot(d, -Vector3.UnitX), Vector3.Dot(d, Vector3.UnitZ)));
        return false;
    }
}
