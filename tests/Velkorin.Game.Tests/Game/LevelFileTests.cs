/*
 * Checks level files from reading to built scene: the shipped levels, the errors for bad ones, and
 * layouts that are checked or prepared ahead. Error tests write a file to a temporary place, load
 * it with LevelLayout.Load or GameScenes.CheckLevelFiles, and compare the file, field and problem
 * in the LevelFileException. The later tests follow a layout from the check at the start through
 * CreateCatalog into a world. Grass and navigation made ahead are handed over once, while a
 * rehearsal borrows them without using them up.
 */
using System.Text;
using System.Text.Json.Nodes;
using Velkorin.Engine.Hosting;
using Velkorin.Engine.Logging;
using Velkorin.Engine.Rendering;
using Velkorin.Engine.Tests.Storage;
using Velkorin.Engine.Ui;
using Velkorin.LevelManagement;
using Velkorin.Scenes;

namespace Velkorin.Game.Tests.Game;

public sealed class LevelFileTests
{
    [Fact]
    public void Every_level_file_shipped_with_the_game_builds_its_scene_with_ground_and_caption()
    {
        // One world serves all the levels, so each Start must also replace the scene of the level
        // before.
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
            // FindFirst returns one label, so the caption must be the first TextLabel found in the
            // scene.
            var caption = world.FindFirst<TextLabel>()!;
            // The enum value is one less than the number shown, so value 0 reads "Level 1".
            Assert.Equal($"Level {(int)level + 1}", caption.Text);
        }
    }

    /// <summary>
    /// Each case gives the content, the start of the expected field and a part of the problem. A 50
    /// wide ground reaches 25 to either side, so position 90 is outside. In a position of three
    /// numbers the middle one is the height: -2.5 puts a box of height 2 wholly under the ground.
    /// </summary>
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
    [InlineData("""{"name":"Level1","ground":{"width":50,"depth":50},"grass":5}""", "grass", "must be an object")]
    [InlineData("""{"name":"Level1","ground":{"width":50,"depth":50},"grass":"x"}""", "grass", "must be an object")]
    [InlineData("""{"name":"Level1","ground":{"width":50,"depth":50},"grass":[]}""", "grass", "must be an object")]
    [InlineData("""{"name":"Level1","ground":{"width":50,"depth":50},"grass":{"fields":5}}""", "grass.fields", "must be a list")]
    [InlineData("""{"name":"Level1","ground":{"width":50,"depth":50},"obstacles":[5]}""", "obstacles[0]", "must be an object")]
    [InlineData("""{"name":"Level1","ground":{"width":50,"depth":50},"grass":{},"grass":{}}""", "grass", "is given twice")]
    [InlineData("""{"name":"Level1","ground":{"width":50,"depth":50,"width":60}}""", "ground.width", "is given twice")]
    [InlineData("""{"name":"Level1","ground":{"width":50,"depth":50},"obstacles":[{"kind":"Box","position":[0,40,0],"width":2,"depth":2}]}""", "obstacles[0].position", "has its foot 40 above the ground; an obstacle stands on the ground")]
    [InlineData("""{"name":"Level1","ground":{"width":50,"depth":50},"obstacles":[{"kind":"Box","position":[0,-2.5,0],"width":2,"depth":2}]}""", "obstacles[0].position", "has its foot 2.5 below the ground, deeper than its height of 2;")]
    [InlineData("""{"name":"Level1","ground":{"width":50,"depth":50,"widht":60}}""", "ground.widht", "not a field a level file has here")]
    [InlineData("""{"name":"Level1","ground":{"width":50,"depth":50},"obstacles":[{"kind":"Cylinder","position":[0,0],"radius":1,"width":2}]}""", "obstacles[0].width", "not a field a level file has here")]
    public void A_bad_level_file_names_the_file_the_field_and_the_problem(string content, string field, string problem)
    {
        // The GUID gives each case its own file, so tests that run at the same time do not
        // overwrite each other's.
        var path = Path.Combine(Path.GetTempPath(), $"velkorin-level-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, content);
        try
        {
            var error = Assert.Throws<LevelFileException>(() => LevelLayout.Load(path, "Level1"));

            Assert.Equal(path, error.File);
            // A prefix is enough because a syntax error puts its place in the field, which begins
            // with "(line".
            Assert.StartsWith(field, error.Field);
            Assert.Contains(problem, error.Problem);
            // The path must be in the message too, since a log may show nothing else of the
            // exception.
            Assert.Contains(path, error.Message);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// The name and ground without the outer braces, which Level adds. The ground is 100 by 100, so
    /// it reaches 50 to either side.
    /// </summary>
    private const string Ground = "\"name\":\"Level1\",\"ground\":{\"width\":100,\"depth\":100}";

    /// <summary>
    /// The rest must be empty or begin with a comma, because it follows the ground directly. The
    /// tripled braces print one literal brace next to an inserted value.
    /// </summary>
    private static byte[] Level(string rest) => Encoding.UTF8.GetBytes($"{{{Ground}{rest}}}");

    /// <summary>
    /// Joins the items with commas and none at the end, as a JSON list needs; each item gets its
    /// index from 0.
    /// </summary>
    private static string Repeat(int count, Func<int, string> item) => string.Join(",", Enumerable.Range(0, count).Select(item));

    /// <summary>
    /// Each row holds a reason, the bytes, the exact field and a part of the problem. The 257
    /// obstacles form a grid from -40 to 40, inside the ground, so their count is the one thing
    /// wrong. Density 20 on 100 by 100 makes 200000 points: the first field fits under 300000, the
    /// second brings the sum to 400000 and is named. 0xC3 needs a continuation byte, which 0x28 is
    /// not, and 0xFF cannot occur in UTF-8.
    /// </summary>
    public static TheoryData<string, byte[], string, string> BadBytes => new()
    {
        { "invalid UTF-8 in a text", [.. "{\"name\":\"Level1\",\"ground\":{\"width\":50,\"depth\":50,\"color\":\""u8, 0xC3, 0x28, .. "\"}}"u8], "ground.color", "not valid UTF-8" },
        { "invalid UTF-8 in a field name", [.. "{\"name\":\"Level1\",\"ground\":{\"width\":50,\"depth\":50,\""u8, 0xFF, .. "\":1}}"u8], "ground", "field name that is not valid UTF-8" },
        { "an endless value is cut in the message", Level($",\"obstacles\":[{{\"kind\":\"{new string('T', 200)}\",\"position\":[0,0]}}]"), "obstacles[0].kind", "(200 characters), must be one of" },
        { "a text too long to be a value", Level($",\"obstacles\":[{{\"kind\":\"{new string('T', 5000)}\"}}]"), "obstacles[0].kind", "more than 256" },
        { "a section name too long", Level($",\"{new string('s', 5000)}\":1"), "(file)", "more than 64" },
        { "too many obstacles", Level($",\"obstacles\":[{Repeat(257, i => $"{{\"kind\":\"Cylinder\",\"position\":[{(i % 16 * 5) - 40},{(i / 16 * 5) - 40}],\"radius\":0.5}}")}]"), "obstacles", "more than the 256" },
        { "too many grass areas", Level($",\"grass\":{{\"patches\":[{Repeat(33, _ => "{\"center\":[0,0],\"radius\":1,\"density\":1}")}]}}"), "grass.patches[32]", "at most 32" },
        { "too many grass points", Level(",\"grass\":{\"fields\":[{\"density\":20},{\"density\":20}]}"), "grass.fields[1].density", "more than the 300000" },
    };

    [Theory]
    [MemberData(nameof(BadBytes))]
    public void A_level_file_past_what_a_level_may_hold_or_not_valid_text_names_the_field(string why, byte[] content, string field, string problem)
    {
        var path = Path.Combine(Path.GetTempPath(), $"velkorin-level-{Guid.NewGuid():N}.json");
        // Written as bytes because a string could not carry the invalid UTF-8 sequences to the
        // disk.
        File.WriteAllBytes(path, content);
        try
        {
            var error = Assert.Throws<LevelFileException>(() => LevelLayout.Load(path, "Level1"));

            // Assert.True is used here so that a failure shows the reason for the case along with
            // the whole message.
            Assert.True(error.Field == field, $"{why}: {error.Message}");
            Assert.Contains(problem, error.Problem, StringComparison.Ordinal);
            // The length of the path varies by machine, so it is added to the limit. A message
            // that quoted one of the texts of 5000 characters in full would exceed it.
            Assert.True(error.Message.Length < path.Length + 300, $"{why}: a message of {error.Message.Length} characters");
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void A_byte_order_mark_before_a_good_file_is_accepted()
    {
        var path = Path.Combine(Path.GetTempPath(), $"velkorin-level-{Guid.NewGuid():N}.json");
        // The mark becomes the three bytes EF BB BF in UTF-8. The box has its foot 0.5 below the
        // ground, which is allowed because that is less than its height.
        File.WriteAllBytes(path, [.. "\uFEFF"u8, .. Level(",\"obstacles\":[{\"kind\":\"Box\",\"position\":[0,-0.5,0],\"width\":2,\"depth\":2}]")]);
        try
        {
            var layout = LevelLayout.Load(path, "Level1");

            // The width shows that the content after the mark was read and not replaced by
            // defaults.
            Assert.Equal(100, layout.Ground.Width);
            Assert.Single(layout.Obstacles);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// HostileFiles supplies the kinds, and each one is created under the name of a level file.
    /// </summary>
    [Theory]
    [MemberData(nameof(HostileFiles.Kinds), MemberType = typeof(HostileFiles))]
    public void A_level_file_that_is_not_a_regular_file_is_refused_at_once(string kind)
    {
        // Elsewhere the test returns at once and counts as passed without having checked anything.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var folder = Directory.CreateTempSubdirectory("velkorin-levels-");
        try
        {
            var path = Path.Combine(folder.FullName, "Level1.json");
            HostileFiles.Create(kind, path);

            // The time limit matters because opening or reading some special files can block
            // without end.
            var error = HostileFiles.WithinSeconds(10, () => Assert.Throws<LevelFileException>(() => LevelLayout.Load(path, "Level1")));

            Assert.Equal("(file)", error.Field);
            // A dangling link is there but its target is not, so it is reported as missing; the
            // other kinds are found and refused for what they are.
            Assert.Contains(kind == "dangling link" ? "does not exist" : "is not a regular file", error.Problem, StringComparison.Ordinal);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    /// <summary>
    /// A valid player section without outer braces, so cases can join it to further sections with a
    /// comma and reach the fault they are about.
    /// </summary>
    private const string Player = """ "player": { "start": [0, -60], "packs": [ { "type": "Pistol", "amount": 3 } ] } """;

    /// <summary>
    /// A valid enemy entry that takes the place of the word ENEMY in a case. Using it twice gives
    /// the same id twice.
    /// </summary>
    private const string Enemy = """ { "id": "Enemy1", "start": [20, 60], "packs": [ { "type": "Pistol", "amount": 3 } ] } """;

    /// <summary>
    /// An empty first value means that the grass density is changed instead of a section being
    /// added. Order counts as well: enemies placed before the player are refused, although both
    /// sections are valid by themselves. An escape range from 90 to 45 is refused at its lower end.
    /// </summary>
    [Theory]
    [InlineData("", "grass.", "between 0.01 and 400")]
    [InlineData(""" "player": { "start": [0, -60], "packs": [ { "type": "Pistol", "amount": 3 } ], "speed": 0 } """, "player.speed", "between 0.5 and 20")]
    [InlineData(""" "player": { "start": [0, -90], "packs": [ { "type": "Pistol", "amount": 3 } ] } """, "player.start", "not on open ground")]
    [InlineData(Player + """, "strays": [ { "position": [4, 4], "type": "Pistol" }, { "position": [10.4, 5.6], "type": "Pistol" } ] """, "strays[1].position", "not on open ground")]
    [InlineData(Player + """, "strays": [ { "position": [4, 4], "type": "Sword" } ] """, "strays[0].type", "must be one of")]
    [InlineData(Player + """, "enemies": [ ENEMY, ENEMY ] """, "enemies[1].id", "again")]
    [InlineData(Player + """, "enemies": [ { "id": "Enemy2", "start": [20, 60], "packs": [ { "type": "Pistol", "amount": 3 } ], "minEscapeAngle": 90, "maxEscapeAngle": 45 } ] """, "enemies[0].minEscapeAngle", "not be larger")]
    [InlineData(""" "enemies": [ ENEMY ], """ + Player, "enemies", "\"player\" section before it")]
    [InlineData(""" "player": { "start": [0, -60], "packs": [ { "type": "Pistol", "amount": 3, "amout": 4 } ] } """, "player.packs[0].amout", "not a field a level file has here")]
    public void A_broken_section_in_the_last_level_is_found_when_the_game_starts(string sections, string field, string problem)
    {
        var folder = Directory.CreateTempSubdirectory("velkorin-levels-");
        try
        {
            // The check runs over a whole folder, so the shipped levels are copied and the fault
            // goes into the copy.
            foreach (var file in Directory.GetFiles(GameScenes.DefaultLevelFolder))
            {
                File.Copy(file, Path.Combine(folder.FullName, Path.GetFileName(file)));
            }

            var last = Path.Combine(folder.FullName, "Level20.json");
            // The shipped armies have to go first, or an added section would be given twice and
            // fail for that reason.
            var text = WithoutArmies(File.ReadAllText(last));
            // The old number moves to a field named "was", which keeps the JSON valid, and 4000
            // lies above the limit of 400. Otherwise the closing brace is cut off, the sections
            // are added after a comma and the brace is put back.
            text = sections.Length == 0
                ? text.Replace("\"density\":", "\"density\": 4000, \"was\":", StringComparison.Ordinal)
                : text[..text.LastIndexOf('}')] + ", " + sections.Replace("ENEMY", Enemy, StringComparison.Ordinal) + "}";
            File.WriteAllText(last, text);

            var error = Assert.Throws<LevelFileException>(() => GameScenes.CheckLevelFiles(folder.FullName));

            // The levels before it are sound copies, so the check must get through them and name
            // the last file.
            Assert.Equal(last, error.File);
            Assert.StartsWith(field, error.Field, StringComparison.Ordinal);
            Assert.Contains(problem, error.Problem, StringComparison.Ordinal);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void A_level_the_start_check_read_is_built_from_what_it_read_at_every_load()
    {
        var folder = Directory.CreateTempSubdirectory("velkorin-levels-");
        try
        {
            foreach (var file in Directory.GetFiles(GameScenes.DefaultLevelFolder))
            {
                File.Copy(file, Path.Combine(folder.FullName, Path.GetFileName(file)));
            }

            // The layouts are read here, before the file of Level2 is spoilt in the next step.
            var layouts = GameScenes.CheckLevelFiles(folder.FullName);
            // From now on, reading Level2 from the disk would throw, so a successful load proves
            // that the checked layout was used.
            File.WriteAllText(GameScenes.LevelFile(folder.FullName, "Level2"), "{ broken");
            var world = GameWorld.Create(new GameWorldOptions
            {
                Catalog = GameScenes.CreateCatalog(folder.FullName, checkedLayouts: layouts),
                Log = new MemoryLog(),
            });
            var host = new HeadlessHost(world);

            // Twice: the second build reads the same layout again, as a restart does.
            for (var load = 0; load < 2; load++)
            {
                host.Start("Level2");
                host.Step();
                Assert.Equal("Level2", world.Scenes.ActiveSceneName);
                // Obstacles are counted by the start of their object names. The equal count on the
                // second load also shows that the first load's objects are gone.
                Assert.Equal(layouts["Level2"].Obstacles.Count, world.Rendering.MeshRenderers.Count(r => r.Object.Name.StartsWith("Obstacle ", StringComparison.Ordinal)));
            }
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void A_level_prepared_ahead_is_built_with_the_grass_and_navigation_it_would_make_itself_and_takes_them_once()
    {
        (List<System.Numerics.Vector3>[] Grass, int Triangles) Build(bool prepared, out LevelLayout layout)
        {
            // Each build reads its own layouts, so what one prepares cannot reach the other.
            var layouts = GameScenes.CheckLevelFiles();
            layout = layouts["Level20"];
            if (prepared)
            {
                // Makes the grass and navigation before the world exists; without this call the
                // level makes them while it loads.
                layout.PrepareAhead();
            }

            var world = GameWorld.Create(new GameWorldOptions { Catalog = GameScenes.CreateCatalog(checkedLayouts: layouts), Log = new MemoryLog() });
            new HeadlessHost(world).Start("Level20").Step();
            var ground = new List<ComputeGrass.GrassPainter>();
            var tall = new List<ComputeGrassV2.GrassPainter>();
            world.FindAll(ground);
            world.FindAll(tall);
            // Ordinary grass comes before tall grass in both builds, so equal indices compare
            // painters of the same kind.
            return ([.. ground.Select(p => p.positions), .. tall.Select(p => p.positions)], Engine.Navigation.NavigationSystem.Of(world).Mesh!.TriangleCount);
        }

        var made = Build(prepared: false, out _);
        var taken = Build(prepared: true, out var layout);

        // Guards the loop below: without grass it would compare nothing and still pass.
        Assert.True(made.Grass.Length > 1);
        Assert.Equal(made.Grass.Length, taken.Grass.Length);
        for (var i = 0; i < made.Grass.Length; i++)
        {
            // The points must match in value and order, so the preparation has to follow the same
            // steps as the load.
            Assert.Equal(made.Grass[i], taken.Grass[i]);
        }

        // Navigation is compared by its number of triangles, since the two builds hold different
        // mesh objects.
        Assert.Equal(made.Triangles, taken.Triangles);
        // Null here means that the load took the prepared data and did not make its own beside it.
        Assert.Null(layout.Preparation!.TakeNavigation());
        Assert.Null(layout.Preparation.TakeGrass());
    }

    [Fact]
    public void A_rehearsal_is_lent_the_prepared_mesh_and_points_and_leaves_them_for_the_load()
    {
        var layout = GameScenes.CheckLevelFiles()["Level1"];
        var preparation = layout.PrepareAhead();
        // The copy for a rehearsal has a preparation of its own that refers to the same mesh and
        // points.
        var lent = layout.ForRehearsal().Preparation!;

        var mesh = lent.TakeNavigation();
        var grass = lent.TakeGrass();
        Assert.NotNull(mesh);
        Assert.NotEmpty(grass!);
        // Taking from the lent preparation again gives the same object, so a rehearsal may run
        // more than once.
        Assert.Same(mesh, lent.TakeNavigation());
        Assert.Same(grass, lent.TakeGrass());
        // The first take from the owner still succeeds after four from the loan, and yields the
        // very same mesh.
        Assert.Same(mesh, preparation.TakeNavigation());
        Assert.Same(grass, preparation.TakeGrass());
        // The owner's mesh is gone after one take, which is the rule that the loan does not
        // follow.
        Assert.Null(preparation.TakeNavigation());
    }

    // The shipped level's own armies go, so each case's sections are the only ones of their kind.
    private static string WithoutArmies(string level)
    {
        // Works on the parsed tree, so nested braces and spacing do not matter. Remove does
        // nothing if a level lacks the section.
        var node = JsonNode.Parse(level)!.AsObject();
        node.Remove("player");
        node.Remove("strays");
        node.Remove("enemies");
        // ToJsonString writes without spaces by default, so a density key is followed directly by
        // its colon, as the text replacement in the test of broken sections expects.
        return node.ToJsonString();
    }
}
