/*
 * Checks how the player and stray sections of a level file become a running world, and how a
 * faulty section is reported. Most cases share one ground with a rock on it and append their own
 * JSON; Build closes the text into an object and starts a headless world from it. A good layout is
 * checked through the objects found in that world, while a bad one must throw a LevelFileException
 * that names the field. The last test loads the game's first three levels by name instead.
 */
using System.Numerics;
using Velkorin.Engine.Core;
using Velkorin.Engine.Gpu;
using Velkorin.Engine.Hosting;
using Velkorin.Engine.Input;
using Velkorin.Engine.Navigation;
using Velkorin.Game.Tests.Levels;
using Velkorin.Player;
using Velkorin.Scenes;

namespace Velkorin.Game.Tests.Player;

public sealed class PlayerSectionTests
{
    /// <summary>
    /// JSON members without their outer braces, so that a test can append a comma and further
    /// sections before Build closes the object. The rock fills a circle of radius 2 around x 5, z
    /// 5, which the walkability checks and several of the bad positions below depend on.
    /// </summary>
    private const string Ground = """ "name": "Level1", "ground": { "width": 40, "depth": 30 }, "obstacles": [ { "kind": "Cylinder", "position": [5, 5], "radius": 2 } ] """;

    [Fact]
    public void A_level_places_the_player_with_its_packs_and_colours_its_strays_and_a_walkable_mesh()
    {
        var world = Build(Ground + """
            , "player": { "start": [-10, -8], "packs": [ { "type": "Shotgun", "amount": 2 }, { "type": "Pistol", "amount": 12 } ], "color": "#FF0000", "speed": 5 },
            "strays": [ { "position": [3, -2], "type": "RocketLauncher" }, { "position": [-15, 10], "type": "Pistol" } ],
            "grass": { "fields": [ { "density": 0.5 } ] }
            """);

        var player = world.FindFirst<PlayerController>()!.Object;
        var army = player.Require<Army>();
        // A file position holds x and z, so [-10, -8] becomes (-10, 0, -8) in the world.
        Assert.Equal(new Vector3(-10, 0, -8), player.Position);
        // The packs add up: 2 shotguns and 12 pistols make 14 soldiers.
        Assert.Equal(14, army.Units.Count);
        Assert.Equal(2, army.Units.Count(u => u.UnitType == UnitType.Shotgun));
        Assert.Equal((1f, 0f, 0f), (army.unitsColor.R, army.unitsColor.G, army.unitsColor.B));
        Assert.Equal(5f, army.speed);
        Assert.NotNull(world.FindFirst<OnScreenJoystick>());
        Assert.NotNull(world.FindFirst<FightsManager>());

        var units = new List<Unit>();
        world.FindAll(units);
        // Having no owner tells the strays from the player's 14 soldiers. They must come back in
        // file order, since strays[0] is matched with the first entry.
        var strays = units.Where(u => u.OwnerId == UnitOwnerId.NoOwner).ToList();
        Assert.Equal([UnitType.RocketLauncher, UnitType.Pistol], strays.Select(s => s.UnitType));
        Assert.Equal(new Vector3(3, 0, -2), strays[0].Object.Position);

        // The ground grass bends around the player's army, and the mesh keeps soldiers out of the rock.
        Assert.Same(player.Require<ComputeGrass.ShaderInteractor>(), world.FindFirst<ComputeGrass.GrassComputeScript>()!.interactor);
        // The first point is the rock's centre; the second, the origin, lies about 7 units from
        // it.
        var mesh = world.GetSystem<NavigationSystem>()!.Mesh!;
        Assert.False(LevelNavigation.IsWalkable(mesh, new Vector3(5, 0, 5)));
        Assert.True(LevelNavigation.IsWalkable(mesh, new Vector3(0, 0, 0)));
    }

    /// <summary>
    /// Each row breaks one rule and gives the path of the field to blame, with an index for list
    /// entries. The start at x 7.2 is 0.2 outside the rock and still refused, so open ground keeps
    /// a margin around obstacles. Packs of 150 and 60 are each within 1 to 200, but their sum of
    /// 210 is not, so the whole list is blamed.
    /// </summary>
    [Theory]
    [InlineData(""" "player": [] """, "player", "must be an object")]
    [InlineData(""" "player": { "packs": [ { "type": "Pistol", "amount": 1 } ] } """, "player.start", "is missing")]
    [InlineData(""" "player": { "start": [5, 5], "packs": [ { "type": "Pistol", "amount": 1 } ] } """, "player.start", "not on open ground")]
    [InlineData(""" "player": { "start": [30, 0], "packs": [ { "type": "Pistol", "amount": 1 } ] } """, "player.start", "not on open ground")]
    [InlineData(""" "player": { "start": [7.2, 5], "packs": [ { "type": "Pistol", "amount": 1 } ] } """, "player.start", "not on open ground")]
    [InlineData(""" "player": { "start": [0, 0] } """, "player.packs", "is missing")]
    [InlineData(""" "player": { "start": [0, 0], "packs": [] } """, "player.packs", "at least one pack")]
    [InlineData(""" "player": { "start": [0, 0], "packs": [ { "type": "Sword", "amount": 1 } ] } """, "player.packs[0].type", "must be one of Pistol")]
    [InlineData(""" "player": { "start": [0, 0], "packs": [ { "type": "Pistol", "amount": 0 } ] } """, "player.packs[0].amount", "between 1 and 200")]
    [InlineData(""" "player": { "start": [0, 0], "packs": [ { "type": "Pistol", "amount": 150 }, { "type": "Shotgun", "amount": 60 } ] } """, "player.packs", "more than 200")]
    [InlineData(""" "player": { "start": [0, 0], "packs": [ { "type": "Pistol", "amount": 1 } ], "hiddenColor": "grey" } """, "player.hiddenColor", "must be a colour")]
    [InlineData(""" "player": { "start": [0, 0], "packs": [ { "type": "Pistol", "amount": 1 } ], "speed": 0 } """, "player.speed", "between 0.5 and 20")]
    [InlineData(""" "strays": { "position": [0, 0] } """, "strays", "must be a list")]
    [InlineData(""" "strays": [ 3 ] """, "strays[0]", "must be an object")]
    [InlineData(""" "strays": [ { "type": "Pistol" } ] """, "strays[0].position", "is missing")]
    [InlineData(""" "strays": [ { "position": [0, 0], "type": "Pistol" }, { "position": [5.5, 4], "type": "Pistol" } ] """, "strays[1].position", "not on open ground")]
    [InlineData(""" "strays": [ { "position": [0, 0] } ] """, "strays[0].type", "is missing")]
    public void A_bad_player_or_stray_section_names_its_field(string sections, string field, string problem)
    {
        var error = Assert.Throws<LevelFileException>(() => Build(Ground + "," + sections));

        Assert.Equal(field, error.Field);
        Assert.Contains(problem, error.Problem);
    }

    [Fact]
    public void The_first_three_levels_start_the_player_on_open_ground_among_strays()
    {
        foreach (var level in new[] { "Level1", "Level2", "Level3" })
        {
            var world = GameWorld.Create();
            // The GPU system joins before the host starts, so it is already there when the level
            // loads.
            world.AddSystem(new GpuSystem(new RecordingGpuDevice()));
            new HeadlessHost(world).Start(level);

            var army = world.FindFirst<PlayerController>()!.Object.Require<Army>();
            var units = new List<Unit>();
            world.FindAll(units);
            // Both ranges include their ends, which leaves room to retune a level without touching
            // this test.
            Assert.InRange(army.Units.Count, 3, 10);
            Assert.InRange(units.Count(u => u.OwnerId == UnitOwnerId.NoOwner), 6, 20);
        }
    }

    private static World Build(string content) => LevelFileWorld.Start("{" + content + "}").World;
}
