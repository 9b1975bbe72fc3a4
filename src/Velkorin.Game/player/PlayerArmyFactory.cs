using System.Numerics;
using Velkorin.Engine.Core;
using Velkorin.Engine.Input;
using Velkorin.Engine.Physics;
using Velkorin.Engine.Rendering;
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

    /// <summary>Colour of a soldier the player's army releases.</summary>
    public static readonly ColorRgba ReleasedUnitsColor = new(0.75f, 0.75f, 0.72f);

    /// <summary>What the player's scan touches: stray soldiers and the armies it can fight.</summary>
    public static LayerMask ScanLayer => LayerMask.FromNames("Unit", "Army");

    /// <summary>Builds the player's army object at its start (the scene's fight starter and joystick come from elsewhere).</summary>
    public static SceneObject Create(World world, PlayerArmySetup setup, SceneObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(setup);
        var obj = world.CreateObject(ObjectName, parent);
        obj.Position = setup.Start;
        obj.Layer = Layers.Require("Army");
        obj.Add(new LineStrip { UseWorldSpace = false });
        obj.Add(new LineShapesPainter());
        obj.Add(new Army
        {
            id = UnitOwnerId.Player,
            speed = setup.Speed,
            borderVertexCount = 48,
            borderRadius = 1.5f,
            borderHeight = 0.06f,
            borderStartWidth = 0.14f,
            borderEndWidth = 0.14f,
            borderColor = new ColorGradient((0f, setup.BorderColor.WithAlpha(0.95f)), (1f, ColorRgba.Lerp(setup.BorderColor, ColorRgba.White, 0.5f))),
            unitsColor = setup.UnitsColor,
            hiddenUnitsColor = setup.HiddenUnitsColor,
            defaultUnitsColor = ReleasedUnitsColor,
            startingUnitsPack = Packs(setup.Packs),
        });
        obj.Add(new ArmyUI { hudTemplate = StatusDisplayTemplate.Shared, hudOffset = new Vector3(0f, 3.2f, 0f) });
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

    /// <summary>The scene's on-screen joystick on a canvas of its own above the floating displays.</summary>
    public static OnScreenJoystick CreateJoystick(World world, SceneObject? parent = null)
    {
        var canvas = world.CreateObject("Joystick Canvas", parent);
        canvas.Layer = Layers.Require("Interface");
        canvas.Add(new ScreenCanvas { SortOrder = 5 });
        return world.CreateObject("Joystick", canvas).Add(new OnScreenJoystick());
    }

    private static List<StartingUnitsPack> Packs(IReadOnlyList<(UnitType Type, int Amount)> packs)
    {
        var list = new List<StartingUnitsPack>();
        for (var i = 0; i < packs.Count; i++)
        {
            var (type, amount) = packs[i];

            // A pack holds at most ten soldiers, so a bigger start takes several packs of a kind.
            for (var left = amount; left > 0; left -= 10)
            {
                list.Add(new StartingUnitsPack { unitType = type, unitAmount = Math.Min(10, left), unitTemplate = UnitTemplates.For(type) });
            }
        }

        return list;
    }
}
