using System.Numerics;
using Velkorin.Engine.Core;
using Velkorin.Engine.Rendering;
using Velkorin.Engine.Scenes;
using Velkorin.Engine.Ui;
using Velkorin.Player;
using Velkorin.Scenes;

namespace Velkorin.Demos;

/// <summary>
/// The skirmish: the first level's layout played straight away. The player's army gathers at once, steered by the
/// on-screen joystick (a drag anywhere), W A S D, the arrow keys or a gamepad; it collects the strays, hides in the
/// tall grass and fights the enemy armies it touches, clearing the grass around each fight. The camera follows it.
/// </summary>
public static class SkirmishDemo
{
    /// <summary>The name the demonstration is reached by.</summary>
    public const string Name = "skirmish";

    /// <summary>The level whose layout the skirmish is played on.</summary>
    public const string LevelName = "Level1";

    /// <summary>
    /// Enemy armies of the skirmish while the level file brings none: one to beat early, one to avoid. They stand idle
    /// and only fight back, so every fight is one the player starts.
    /// </summary>
    internal static readonly DemoArmy[] StandInEnemies =
    [
        new("Red Army", UnitOwnerId.Enemy1, new Vector3(14f, 0f, -12f), new ColorRgba(0.9f, 0.25f, 0.2f), [(UnitType.Pistol, 3)], [], StartsFights: false),
        new("Violet Army", UnitOwnerId.Enemy2, new Vector3(-6f, 0f, 22f), new ColorRgba(0.62f, 0.3f, 0.85f),
            [(UnitType.Pistol, 4), (UnitType.Shotgun, 3), (UnitType.MachineGun, 2), (UnitType.RocketLauncher, 1)], [], StartsFights: false),
    ];

    /// <summary>Builds the skirmish from the level file in the game's level folder.</summary>
    public static void Build(SceneBuildContext scene)
        => Build(scene, LevelLayout.Load(GameScenes.LevelFile(GameScenes.DefaultLevelFolder, LevelName), LevelName));

    internal static void Build(SceneBuildContext scene, LevelLayout layout)
    {
        LevelSceneBuilder.Build(scene, layout);
        var world = scene.World;
        var player = world.FindFirst<PlayerController>(includeInactive: true)
            ?? throw new LevelFileException(layout.File, "player", "is missing; the skirmish needs the player's army");

        if (!HasEnemies(world))
        {
            foreach (var enemy in StandInEnemies)
            {
                ArmiesDemo.BuildArmy(scene, enemy);
            }
        }

        var camera = world.FindByTag("MainCamera")!;
        camera.Add(new FollowCamera { Target = player.Object });

        var canvas = scene.CreateObject("Skirmish Canvas");
        canvas.Layer = Layers.Require("Interface");
        canvas.Add(new ScreenCanvas { SortOrder = 20 });
        var message = scene.CreateObject("Skirmish Message", canvas).Add(new TextLabel
        {
            Text = "Drag anywhere, or hold W A S D / the arrow keys, to steer your army. Gather strays, beat the red army.",
            FontSize = 24,
            Anchor = new Vector2(0.5f, 1f),
            Pivot = new Vector2(0.5f, 1f),
            Offset = new Vector2(0, -18),
            Size = new Vector2(1200, 34),
        });
        scene.CreateObject("Skirmish").Add(new SkirmishDriver { Message = message });
    }

    private static bool HasEnemies(World world)
    {
        var armies = new List<Army>();
        world.FindAll(armies, includeInactive: true);
        return armies.Exists(static a => a.Id != UnitOwnerId.Player);
    }
}
