/*
 * Starts worlds from level text to check how a fog section becomes a drifting picture and the
 * projector that lays it, and that a bad value is reported by its field's path.
 */
using System.Numerics;
using Velkorin.Engine.Rendering;
using Velkorin.Game.Tests.Levels;
using Velkorin.Scenes;

namespace Velkorin.Game.Tests.Grass;

public sealed class FogSectionTests
{
    /// <summary>
    /// SECTION stands after the ground's closing brace, so the text put there brings its own
    /// leading comma. Replacing it with nothing leaves valid JSON without fog.
    /// </summary>
    private const string Level = """{ "name": "Level1", "ground": { "width": 40, "depth": 30 }SECTION }""";

    [Fact]
    public void A_fog_section_lays_drifting_fog_over_the_whole_ground_and_a_level_without_one_has_none()
    {
        var world = LevelFileWorld.Start(Level.Replace("SECTION", """, "fog": { "color": "#C0D0E0", "cover": 0.3, "bankSize": 0.5, "drift": [0.02, -0.01] }""")).World;

        var drift = Assert.Single(Find<FogPictureDrift>(world));
        // Each pair of hex digits is divided by 255, and the cover of 0.3 becomes the alpha.
        Assert.Equal(new ColorRgba(0xC0 / 255f, 0xD0 / 255f, 0xE0 / 255f, 0.3f), drift.fogColor);
        Assert.Equal((0.5f, new Vector2(0.02f, -0.01f)), (drift.bankSize, drift.drift));
        var projector = drift.Object.Get<GroundProjector>()!;
        Assert.True(projector.Size.X > 40 && projector.Size.Y > 30, $"the sheet of {projector.Size} does not cover the ground");
        Assert.Same(drift.target, drift.Object.Get<FogProjector>()!.fogTexture);

        Assert.Empty(Find<FogPictureDrift>(LevelFileWorld.Start(Level.Replace("SECTION", "")).World));
    }

    [Theory]
    [InlineData("""{ "cover": 1.5 }""", "fog.cover")]
    [InlineData("""{ "color": "grey" }""", "fog.color")]
    [InlineData("""{ "drift": [3, 0] }""", "fog.drift")]
    [InlineData("""[ 1 ]""", "fog")]
    public void A_bad_fog_section_names_its_field(string section, string field)
    {
        // A section that is no object at all, as in the array case, is reported as plain "fog".
        var error = Assert.Throws<LevelFileException>(() => LevelFileWorld.Start(Level.Replace("SECTION", $", \"fog\": {section}")));

        Assert.Equal(field, error.Field);
    }

    private static List<T> Find<T>(Engine.Core.World world)
        where T : class
    {
        var found = new List<T>();
        world.FindAll(found);
        return found;
    }
}
