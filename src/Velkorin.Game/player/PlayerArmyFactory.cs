using Velkorin.Engine.Core;
using Velkorin.Engine.Input;
using Velkorin.Engine.Physics;
using Velkorin.Engine.Ui;

namespace Velkorin.Player;

/// <summary>
/// Builds the player's army object with every component it carries (army, status display, collider, joystick input,
/// both states, controller, grass interactor), and the scene's on-screen joystick it reads.
/// </summary>
public static class PlayerArmyFactory
{
    /// <summary>Name of the player's army object.</summary>
    public const string ObjectName = "Player Army";

    /// <summary>What the player's scan touches: stray soldiers and the armies it can fight.</summary>
    public static LayerMask ScanLayer => LayerMask.FromNames("Unit", "Army");

    /// <summary>Builds the player's army object at its start (the scene's fight starter and joystick come from elsewhere).</summary>
    public static SceneObject Create(World world, PlayerArmySetup setup, SceneObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(setup);
        var obj = world.CreateObject(ObjectName, parent);
        obj.Position = setup.Start;
        var army = ArmyObjectParts.AddArmy(obj, UnitOwnerId.Player, setup.UnitsColor, setup.Speed, setup.Packs);
        army.hiddenUnitsColor = setup.HiddenUnitsColor;
        army.borderColor = ArmyObjectParts.BorderGradient(setup.BorderColor, 0.95f);
        army.borderStartWidth = army.borderEndWidth = 0.14f;
        obj.Add(new SphereCollider { Radius = 1.5f });
        obj.Add(new JoystickPlayerInputProvider());
        var gathering = obj.Add(new PlayerGatheringState { scanLayer = ScanLayer });
        var fighting = obj.Add(new PlayerFightingState());
        obj.Add(new PlayerController
        {
            playerStates =
            [
                new PlayerStateConstructor { stateId = PlayerState.Gathering, state = gathering },
                new PlayerStateConstructor { stateId = PlayerState.Fighting, state = fighting },
            ],
        });
        obj.Add(new ComputeGrass.ShaderInteractor());
        return obj;
    }

    /// <summary>The scene's on-screen joystick on a canvas of its own above the floating displays, scaled with the window as the screens are.</summary>
    public static OnScreenJoystick CreateJoystick(World world, SceneObject? parent = null)
    {
        var canvas = world.CreateObject("Joystick Canvas", parent);
        canvas.Layer = Layers.Require("Interface");
        canvas.Add(new ScreenCanvas { SortOrder = 5, ReferenceHeight = 720 });
        return world.CreateObject("Joystick", canvas).Add(new OnScreenJoystick());
    }
}
