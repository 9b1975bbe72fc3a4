/*
 * Checks that the "enemies" section of a level file becomes enemy armies with the right settings,
 * and that bad sections are refused with the field at fault. Build wraps JSON fragments in braces
 * and starts a world from them; the tests then search that world or catch the LevelFileException.
 * The last test starts the named levels themselves and counts their enemies and shelters.
 */
using System.Numerics;
using Velkorin.Enemy;
using Velkorin.Engine.Core;
using Velkorin.Engine.Gpu;
using Velkorin.Engine.Hosting;
using Velkorin.Game.Tests.Levels;
using Velkorin.Scenes;

namespace Velkorin.Game.Tests.Enemy;

public sealed class EnemySectionTests
{
    /// <summary>
    /// Members without the outer braces, so a test can append further sections after a comma. The
    /// player comes before whatever is appended, which an enemies section depends on, and the
    /// cylinder gives the cases below a blocked spot at (5, 5).
    /// </summary>
    private const string Ground = """
        "name": "Level1", "ground": { "width": 60, "depth": 60 }, "obstacles": [ { "kind": "Cylinder", "position": [5, 5], "radius": 2 } ],
        "player": { "start": [0, -20], "packs": [ { "type": "Pistol", "amount": 3 } ] }
        """;

    /// <summary>
    /// Stands in for the word PACK in the cases below, which keeps each of them down to the field
    /// it breaks.
    /// </summary>
    private const string Pack = """ "packs": [ { "type": "Pistol", "amount": 2 } ] """;

    [Fact]
    public void A_level_places_its_enemies_with_their_packs_switches_and_settings_and_makes_every_tall_grass_patch_a_shelter()
    {
        var world = Build(Ground + """
            , "grass": { "patches": [ { "center": [-10, 10], "radius": 4, "density": 1 } ] },
            "enemies": [
              { "id": "Enemy2", "start": [10, 10], "facing": 90, "packs": [ { "type": "Shotgun", "amount": 12 }, { "type": "Pistol", "amount": 1 } ],
                "color": "#FF0000", "speed": 5, "chasing": { "canFightOtherArmies": false }, "escaping": { "canCollectUnits": false },
                "maxHidingTime": 4, "minEscapeAngle": 100, "sightFrequency": 10 },
              { "id": "Boss1", "start": [-15, 0], "packs": [ { "type": "RocketLauncher", "amount": 1 } ] }
            ]
            """);

        var enemies = new List<EnemyController>();
        world.FindAll(enemies);
        // The enemies are expected in the order of the file, which lets the rest of the test take
        // the first as Enemy2.
        Assert.Equal([UnitOwnerId.Enemy2, UnitOwnerId.Boss1], enemies.Select(e => e.Army.Id));
        var first = enemies[0];
        Assert.Equal(new Vector3(10, 0, 10), first.Object.Position);
        // A facing of 90 degrees turns the army from +z to +x, so the X part of its forward vector
        // is 1.
        Assert.Equal(1f, first.Object.Forward.X, 4);
        // 12 shotguns and 1 pistol: the packs add up.
        Assert.Equal(13, first.Army.Units.Count);
        Assert.Equal((1f, 0f, 0f), (first.Army.unitsColor.R, first.Army.unitsColor.G, first.Army.unitsColor.B));
        Assert.Equal(5f, first.Army.speed);
        Assert.Equal(10, first.scanFrequency);
        var chasing = first.Object.Require<EnemyChasingState>();
        var escaping = first.Object.Require<EnemyEscapeState>();
        // Mixes given and default switches. Chasing sets just canFightOtherArmies, so its true for
        // collecting is the default; escaping sets just canCollectUnits, so its false for fighting
        // is the default.
        Assert.Equal((true, false), (chasing.canCollectUnits, chasing.canFightOtherArmies));
        Assert.Equal((false, false), (escaping.canCollectUnits, escaping.canFightOtherArmies));
        // 100 and 4 come from the file, while 270 and 2 are the defaults of the two settings it
        // leaves out.
        Assert.Equal((100f, 270f, 2f, 4f), (escaping.minEscapeAngle, escaping.maxEscapeAngle, escaping.minHidingTime, escaping.maxHidingTime));

        var shelter = world.FindFirst<Shelter>()!;
        Assert.Equal(new Vector3(-10, 0, 10), shelter.Object.Position);
        Assert.Equal(4f, shelter.Radius);
        // The enemy at (10, 10) faces +x and the patch at (-10, 10) lies straight behind it, 180
        // degrees off, so it qualifies as a hideout.
        Assert.True(escaping.TryFindSafeShelter(out var hideout));
        Assert.Equal(shelter.Object.Position, hideout);
    }

    /// <summary>
    /// Each case gives the section's value, the path expected in Field and a fragment of the
    /// message. Indexes count from zero, so a repeated id is blamed on the later enemy, enemies[1].
    /// Limits apply to sums and defaults too: 150 and 60 soldiers make 210, over the 200 allowed,
    /// and a minHidingTime of 9 is too large against a maxHidingTime the file never sets.
    /// </summary>
    [Theory]
    [InlineData(""" { "id": "Enemy1" } """, "enemies", "must be a list")]
    [InlineData(""" [ 3 ] """, "enemies[0]", "must be an object")]
    [InlineData(""" [ { "start": [0, 0], PACK } ] """, "enemies[0].id", "is missing")]
    [InlineData(""" [ { "id": "Player", "start": [0, 0], PACK } ] """, "enemies[0].id", "must be one of Enemy1")]
    [InlineData(""" [ { "id": "Enemy11", "start": [0, 0], PACK } ] """, "enemies[0].id", "must be one of Enemy1, Enemy2, Enemy3, Enemy4, Enemy5, Enemy6, Enemy7, Enemy8, Enemy9, Enemy10, Boss1, Boss2, Boss3, Boss4, Boss5")]
    [InlineData(""" [ { "id": "Enemy1", "start": [0, 0], PACK }, { "id": "Enemy1", "start": [9, 0], PACK } ] """, "enemies[1].id", "again")]
    [InlineData(""" [ { "id": "Enemy1", "start": [5, 5], PACK } ] """, "enemies[0].start", "not on open ground")]
    [InlineData(""" [ { "id": "Enemy1", PACK } ] """, "enemies[0].start", "is missing")]
    [InlineData(""" [ { "id": "Enemy1", "start": [0, 0], "packs": [] } ] """, "enemies[0].packs", "at least one pack")]
    [InlineData(""" [ { "id": "Enemy1", "start": [0, 0], "packs": [ { "type": "Pistol", "amount": 150 }, { "type": "Shotgun", "amount": 60 } ] } ] """, "enemies[0].packs", "more than 200")]
    [InlineData(""" [ { "id": "Enemy1", "start": [0, 0], PACK, "speed": 0 } ] """, "enemies[0].speed", "between 0.5 and 20")]
    [InlineData(""" [ { "id": "Enemy1", "start": [0, 0], PACK, "wandering": true } ] """, "enemies[0].wandering", "must be an object")]
    [InlineData(""" [ { "id": "Enemy1", "start": [0, 0], PACK, "chasing": { "canCollectUnits": 1 } } ] """, "enemies[0].chasing.canCollectUnits", "true or false")]
    [InlineData(""" [ { "id": "Enemy1", "start": [0, 0], PACK, "minHidingTime": 9 } ] """, "enemies[0].minHidingTime", "not be larger than maxHidingTime")]
    [InlineData(""" [ { "id": "Enemy1", "start": [0, 0], PACK, "sightFrequency": 0 } ] """, "enemies[0].sightFrequency", "between 1 and 60")]
    [InlineData(""" [ { "id": "Enemy1", "start": [0, 0], PACK, "color": "red" } ] """, "enemies[0].color", "must be a colour")]
    public void A_bad_enemies_section_names_its_field(string enemies, string field, string problem)
    {
        // PACK is swapped for the pack list before parsing; a case without the word passes through
        // unchanged.
        var error = Assert.Throws<LevelFileException>(() => Build(Ground + ", \"enemies\": " + enemies.Replace("PACK", Pack, StringComparison.Ordinal)));

        Assert.Equal(field, error.Field);
        Assert.Contains(problem, error.Problem);
    }

    [Fact]
    public void Enemies_before_the_player_are_refused()
    {
        // Ground is not used here because it would supply the player section whose absence is
        // being tested.
        var error = Assert.Throws<LevelFileException>(() => Build("""
            "name": "Level1", "ground": { "width": 60, "depth": 60 }, "obstacles": [],
            "enemies": [ { "id": "Enemy1", "start": [0, 0], "packs": [ { "type": "Pistol", "amount": 2 } ] } ]
            """));

        Assert.Equal("enemies", error.Field);
        Assert.Contains("\"player\" section before it", error.Problem);
    }

    [Fact]
    public void The_first_three_levels_hold_two_or_three_enemies_on_open_ground_and_their_shelters()
    {
        foreach (var level in new[] { "Level1", "Level2", "Level3" })
        {
            // A fresh world for each level, so the counts do not add up from one level to the
            // next.
            var world = GameWorld.Create();
            world.AddSystem(new GpuSystem(new RecordingGpuDevice()));
            // Starting the level is part of the check: the loader throws for an enemy whose start
            // is not on open ground, which would fail the test here.
            new HeadlessHost(world).Start(level);

            var enemies = new List<EnemyController>();
            var shelters = new List<Shelter>();
            world.FindAll(enemies);
            world.FindAll(shelters);
            Assert.InRange(enemies.Count, 2, 3);
            Assert.InRange(shelters.Count, 2, 5);
        }
    }

    private static World Build(string content) => LevelFileWorld.Start("{" + content + "}").World;
}
