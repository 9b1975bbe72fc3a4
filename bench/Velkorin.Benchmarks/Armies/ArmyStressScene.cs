using System.Numerics;
using Velkorin.Demos;
using Velkorin.Engine.Core;
using Velkorin.Engine.Hosting;
using Velkorin.Engine.Logging;
using Velkorin.Engine.Rendering;
using Velkorin.Engine.Scenes;
using Velkorin.Scenes;

namespace Velkorin.Benchmarks.Armies;

/// <summary>The armies demonstration scaled up: two armies of real soldiers on a wide field, walking apart or meeting.</summary>
internal static class ArmyStressScene
{
    public const int SoldiersPerArmy = 500;

    // 500 soldiers of every weapon class, the weak ones most.
    private static readonly (UnitType Type, int Amount)[] Packs =
        [(UnitType.Pistol, 200), (UnitType.Shotgun, 100), (UnitType.MachineGun, 100), (UnitType.Flamethrower, 50), (UnitType.RocketLauncher, 50)];

    /// <summary>Two armies that walk back and forth along parallel lines 90 units apart (their borders never touch).</summary>
    public static HeadlessHost Walking() => Start(new ArmiesDemoSetup(
        240f,
        [
            Army("West", UnitOwnerId.Player, new Vector3(-60f, 0f, -45f), [new Vector3(60f, 0f, -45f), new Vector3(-60f, 0f, -45f)]),
            Army("East", UnitOwnerId.Enemy1, new Vector3(60f, 0f, 45f), [new Vector3(-60f, 0f, 45f), new Vector3(60f, 0f, 45f)]),
        ],
        []));

    /// <summary>
    /// Two armies that walk at each other and fight; the host is returned once both fight. <paramref name="prepare"/>
    /// runs on the world before its scene is built (to give it a GPU device, say).
    /// </summary>
    public static HeadlessHost Fighting(Action<World>? prepare = null)
    {
        var host = Start(new ArmiesDemoSetup(
            240f,
            [
                Army("West", UnitOwnerId.Player, new Vector3(-30f, 0f, 0f), [Vector3.Zero]),
                Army("East", UnitOwnerId.Enemy1, new Vector3(30f, 0f, 0f), [Vector3.Zero]),
            ],
            []),
            prepare);
        var drivers = new List<ArmiesDemoDriver>();
        host.World.FindAll(drivers);
        if (!host.RunUntil(() => drivers.TrueForAll(static d => d.IsFighting), 60 * 60))
        {
            throw new InvalidOperationException("The stress armies never met.");
        }

        return host;
    }

    private static DemoArmy Army(string name, UnitOwnerId id, Vector3 start, Vector3[] waypoints)
        => new(name, id, start, id == UnitOwnerId.Player ? new ColorRgba(0.2f, 0.45f, 0.95f) : new ColorRgba(0.9f, 0.25f, 0.2f), Packs, waypoints, LoopWaypoints: true);

    private static HeadlessHost Start(ArmiesDemoSetup setup, Action<World>? prepare = null)
    {
        var world = GameWorld.Create(new GameWorldOptions
        {
            Catalog = new SceneCatalog().Add("Army stress", scene => ArmiesDemo.Build(scene, setup)),
            Log = new MemoryLog(),
        });
        prepare?.Invoke(world);
        var host = new HeadlessHost(world).Start();

        // Past the start hooks, the first paths and the first growth of every buffer.
        host.Step(120);
        return host;
    }
}
