using Velkorin.Engine.Hosting;
using Velkorin.Engine.Rendering;
using Velkorin.Engine.Ui;
using Velkorin.LevelManagement;
using Velkorin.Scenes;

namespace Velkorin.Game.Tests.Game;

public sealed class LevelFileTests
{
    [Fact]
    public void Every_level_file_shipped_with_the_game_builds_its_scene_with_ground_and_caption()
    {
        var world = GameWorld.Create();
        var host = new HeadlessHost(world);
        foreach (var level in Enum.GetValues<GameLevel>())
        {
            var name = GameLevelNames.NameOf(level);
            host.Start(name);
            host.Step();

            Assert.Equal(name, world.Scenes.ActiveSceneName);
            Assert.NotNull(world.FindByTag("MainCamera")?.Get<CameraView>());
            Assert.NotNull(world.FindByTag("DynamicCanvas")?.Get<ScreenCanvas>());
            Assert.Contains(world.Rendering.MeshRenderers, r => r.Object.Name == "Ground");
            var caption = world.FindFirst<TextLabel>()!;
            Assert.Equal($"Level {(int)level + 1}", caption.Text);
        }
    }

    [Theory]
    [InlineData("{", "(line", "is not valid JSON")]
    [InlineData("[]", "(file)", "one object")]
    [InlineData("""{"name":"Level2","ground":{"width":50,"depth":50}}""", "name", "must be \"Level1\"")]
    [InlineData("""{"name":"Level1"}""", "ground", "is missing")]
    [InlineData("""{"name":"Level1","ground":{"width":5,"depth":50}}""", "ground.width", "must be between 10 and 1000")]
    [InlineData("""{"name":"Level1","ground":{"width":50,"depth":50,"color":"green"}}""", "ground.color", "must be a colour")]
    [InlineData("""{"name":"Level1","ground":{"width":50,"depth":50},"obstacles":[{"kind":"Tree","position":[0,0]}]}""", "obstacles[0].kind", "must be one of Box, Cylinder")]
    [InlineData("""{"name":"Level1","ground":{"width":50,"depth":50},"obstacles":[{"kind":"Box","position":[90,0],"width":2,"depth":2}]}""", "obstacles[0].position", "outside the ground")]
    [InlineData("""{"name":"Level1","ground":{"width":50,"depth":50},"dragons":[]}""", "dragons", "not a known section")]
    public void A_bad_level_file_names_the_file_the_field_and_the_problem(string content, string field, string problem)
    {
        var path = Path.Combine(Path.GetTempPath(), $"velkorin-level-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, content);
        try
        {
            var error = Assert.Throws<LevelFileException>(() => LevelLayout.Load(path, "Level1"));

            Assert.Equal(path, error.File);
            Assert.StartsWith(field, error.Field);
            Assert.Contains(problem, error.Problem);
            Assert.Contains(path, error.Message);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
