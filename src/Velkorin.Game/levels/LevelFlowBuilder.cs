using Velkorin.Engine.Animation;
using Velkorin.Engine.Cameras;
using Velkorin.Engine.Core;
using Velkorin.Engine.Input;
using Velkorin.Engine.Rendering;
using Velkorin.Engine.Scenes;
using Velkorin.Engine.Ui;
using Velkorin.Player;

namespace Velkorin.LevelManagement;

/// <summary>
/// Adds what runs a level from launch to win or loss to a level scene whose content is built: the camera rig with its
/// target group, the five screens, and the level controller with its five states.
/// </summary>
public static class LevelFlowBuilder
{
    /// <summary>
    /// Builds the flow of <paramref name="level"/>; <paramref name="camera"/> is the scene's main camera, and its views
    /// stay on <paramref name="ground"/> when one is given.
    /// </summary>
    public static LevelController Build(SceneBuildContext scene, GameLevel level, CameraView camera, GroundBounds? ground = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(camera);
        var player = scene.World.FindFirst<PlayerController>(includeInactive: true);
        BuildCameraRig(scene, camera, player?.Object, ground);
        LevelScreensBuilder.Build(scene, level);
        Pause.PauseMenuBuilder.Build(scene, Pause.SettingsPageBuilder.Build);

        // Presses on a button never steer the army.
        var joystick = scene.World.FindFirst<OnScreenJoystick>(includeInactive: true);
        if (joystick is not null)
        {
            var world = scene.World;
            joystick.IsOverButton = point => ButtonControl.AnyShownAt(world, point);
        }

        // The floating army displays appear with the gathering screen.
        var displays = scene.World.FindByTag("DynamicCanvas")?.Get<ScreenCanvas>();
        if (displays is not null)
        {
            displays.Enabled = false;
        }

        var flow = scene.CreateObject("Level Controller");
        var launch = flow.Add(new LevelLaunchState());
        var gathering = flow.Add(new LevelGatheringState());
        var battle = flow.Add(new LevelBattleState());
        var win = flow.Add(new LevelWinState());
        var loss = flow.Add(new LevelLossState());
        return flow.Add(new LevelController
        {
            currentLevel = level,
            levelStates =
            [
                new LevelStateConstructor { stateId = LevelState.Launch, state = launch },
                new LevelStateConstructor { stateId = LevelState.Gathering, state = gathering },
                new LevelStateConstructor { stateId = LevelState.Battle, state = battle },
                new LevelStateConstructor { stateId = LevelState.Win, state = win },
                new LevelStateConstructor { stateId = LevelState.Loss, state = loss },
            ],
        });
    }

    private static void BuildCameraRig(SceneBuildContext scene, CameraView camera, SceneObject? player, GroundBounds? ground)
    {
        var rig = scene.CreateObject("Camera Rig");
        rig.Add(new AnimationController
        {
            Layers =
            {
                new AnimationLayer("Camera")
                {
                    States = { new AnimationState(LevelBattleState.RegularCameraState, 1f), new AnimationState(LevelBattleState.BattleCameraState, 1f) },
                    DefaultState = LevelBattleState.RegularCameraState,
                },
            },
        });
        rig.Add(new CameraRig
        {
            Camera = camera.Object,
            StateChildren = [(LevelBattleState.RegularCameraState, 0), (LevelBattleState.BattleCameraState, 1)],
        });

        var regular = scene.CreateObject("Regular Camera", rig);
        regular.SetPlacement(camera.Object.Position, camera.Object.Rotation);
        regular.Add(new FollowViewpoint { Target = player, Camera = camera, Bounds = ground });

        var battle = scene.CreateObject("Battle Camera", rig);
        battle.SetPlacement(camera.Object.Position, camera.Object.Rotation);
        var group = scene.CreateObject("Camera Target Group").Add(new CameraTargetGroup());
        battle.Add(new FramingViewpoint { Group = group, Camera = camera, Bounds = ground });
        battle.SetActive(false);
    }
}
