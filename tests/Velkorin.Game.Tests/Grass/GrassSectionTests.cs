/*
 * Checks how the grass section of a level text becomes grass painters, and how a bad section is
 * refused. Both tests pass JSON through Build, which starts a world from it; Find then collects
 * the painters so that their counts, positions and sizes can be held against the numbers in the
 * text. The first test builds three worlds that differ at most in the seed, so a difference in
 * their points can be put down to it.
 */
using System.Numerics;
using Velkorin.Engine.Core;
using Velkorin.Game.Tests.Levels;
using Velkorin.Scenes;

namespace Velkorin.Game.Tests.Grass;

public sealed class GrassSectionTests
{
    /// <summary>
    /// SEED is a bare word, so this text is not valid JSON until the test puts a number in its
    /// place.
    /// </summary>
    private const string Level = """
        {
          "name": "Level1",
          "ground": { "width": 40, "depth": 30 },
          "obstacles": [ { "kind": "Cylinder", "position": [5, 5], "radius": 2 } ],
          "grass": {
            "fields": [ { "density": 2, "colorFrom": "#204010", "colorTo": "#60A030", "minHeight": 0.5, "maxHeight": 0.7, "seed": SEED } ],
            "patches": [ { "center": [-10, 6], "radius": 3, "density": 9, "seed": 4 } ]
          }
        }
        """;

    [Fact]
    public void A_level_grows_its_open_ground_and_tall_patches_from_the_seed_around_the_obstacles()
    {
        var first = Build(Level.Replace("SEED", "7"));
        var again = Build(Level.Replace("SEED", "7"));
        var other = Build(Level.Replace("SEED", "8"));

        var ground = Assert.Single(Find<ComputeGrass.GrassPainter>(first));
        var patch = Assert.Single(Find<ComputeGrassV2.GrassPainter>(first));
        // At density 2 the 40 by 30 ground holds at most 2400 blades. The cylinder of radius 2
        // takes away about 12.6 * 2 = 25, and a slack of 30 puts the floor near 2345.
        Assert.InRange(ground.currentGrassAmount, (40 * 30 * 2) - (MathF.PI * 4 * 2) - 30, 40 * 30 * 2);
        Assert.Equal(ground.currentGrassAmount, ground.positions.Count);
        Assert.All(ground.positions, p => Assert.True(Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(5, 5)) >= 2));
        Assert.All(ground.positions, p => Assert.True(MathF.Abs(p.X) <= 20 && MathF.Abs(p.Z) <= 15));
        Assert.All(ground.length, s => Assert.InRange(s.Y, 0.5f, 0.7f));
        Assert.Equal(Enumerable.Range(0, ground.currentGrassAmount), ground.indicies);
        Assert.Equal(new Vector3(-10, 0, 6), patch.Object.Position);
        // Patch points are relative to the patch's object, which stands at the centre, so their
        // length is the distance from it.
        Assert.All(patch.positions, p => Assert.True(p.Length() <= 3));
        // The area of about 28.3 times density 9 gives some 254 blades.
        Assert.InRange(patch.currentGrassAmount, 180, 260);

        Assert.Equal(ground.positions, Assert.Single(Find<ComputeGrass.GrassPainter>(again)).positions);
        Assert.NotEqual(ground.positions, Assert.Single(Find<ComputeGrass.GrassPainter>(other)).positions);
        Assert.True(ground.Object.Get<ComputeGrass.GrassComputeScript>()!.IsInitialized);
    }

    /// <summary>
    /// Density 300 on 1200 square units would need 360000 blades, and a patch at x = 19 with radius
    /// 3 reaches 22 where the ground ends at 20.
    /// </summary>
    [Theory]
    [InlineData("""{ "fields": [ { "density": 300 } ] }""", "grass.fields[0].density", "more than the 250000")]
    [InlineData("""{ "fields": [ { "density": 1, "minWidth": 2, "maxWidth": 1 } ] }""", "grass.fields[0].minWidth", "must not be larger")]
    [InlineData("""{ "fields": [ { "density": 1, "center": [10, 0] } ] }""", "grass.fields[0].center", "beyond the ground")]
    [InlineData("""{ "patches": [ { "center": [19, 0], "radius": 3, "density": 1 } ] }""", "grass.patches[0].center", "beyond the ground")]
    [InlineData("""{ "patches": [ { "radius": 3, "density": 1 } ] }""", "grass.patches[0].center", "is missing")]
    public void A_bad_grass_section_names_its_field(string section, string field, string problem)
    {
        var content = """{ "name": "Level1", "ground": { "width": 40, "depth": 30 }, "grass": SECTION }""".Replace("SECTION", section);

        var error = Assert.Throws<LevelFileException>(() => Build(content));

        Assert.Equal(field, error.Field);
        Assert.Contains(problem, error.Problem);
    }

    private static World Build(string content) => LevelFileWorld.Start(content).World;

    private static List<T> Find<T>(World world)
        where T : class
    {
        var found = new List<T>();
        world.FindAll(found);
        return found;
    }
}
