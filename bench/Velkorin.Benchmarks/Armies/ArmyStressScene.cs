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

    /// <summary>
    /// Soldiers of every weapon class, the weak ones most: 40 % pistols, 20 % shotguns, 20 % machine guns, 10 %
    /// flamethrowers, 10 % rocket launchers (200 / 100 / 100 / 50 / 50 for 500), the rounding left to the pistols.
    /// </summary>
    public static (UnitType Type, int Amount)[] Packs(int soldiers)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(soldiers);
        var shotguns = soldiers / 5;
        var machineGuns = soldiers / 5;
        var flamethrowers = soldiers / 10;
        var rockets = soldiers / 10;
        var pistols = soldiers - shotguns - machineGuns - flamethrowers - rockets;
        return [(UnitType.Pistol, pistols), (UnitType.Shotgun, shotguns), (UnitType.MachineGun, machineGuns), (UnitType.Flamethrower, flamethrowers), (UnitType.RocketLauncher, rockets)];
    }

    /// <summary>Two armies that walk back and forth along parallel lines 90 units apart (their borders never touch).</summary>
    public static HeadlessHost Walking(int soldiersPerArmy = SoldiersPerArmy)
    {
        // Wide enough apart that the borders of two thousand-soldier armies stay clear of each other too.
        var apart = 45f + (soldiersPerArmy / 25f);
        return Start(new ArmiesDemoSetup(
            240f,
            [
                Army("West", UnitOwnerId.Player, new Vector3(-60f, 0f, -apart), [new Vector3(60f, 0f, -apart), new Vector3(-60f, 0f, -apart)], soldiersPerArmy),
                Army("East", UnitOwnerId.Enemy1, new Vector3(60f, 0f, apart), [new Vector3(-60f, 0f, apart), new Vector3(60f, 0f, apart)], soldiersPerArmy),
            ],
            []));
    }

    /// <summary>
    /// Two armies that walk at each other and fight; the host is returned once both fight. <paramref name="prepare"/>
    /// runs on the world before its scene is built (to give it a GPU device, say).
    /// </summary>
    public static HeadlessHost Fighting(Action<World>? prepare = null, int soldiersPerArmy = SoldiersPerArmy)
    {
        var host = Start(new ArmiesDemoSetup(
            240f,
            [
                Army("West", UnitOwnerId.Player, new Vector3(-30f, 0f, 0f), [Vector3.Zero], soldiersPerArmy),
                Army("East", UnitOwnerId.Enemy1, new Vector3(30f, 0f, 0f), [Vector3.Zero], soldiersPerArmy),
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

    private static DemoArmy Army(string name, UnitOwnerId id, Vector3 start, Vector3[] waypoints, int soldiers)
        => new(name, id, start, id == UnitOwnerId.Player ? new ColorRgba(0.2f, 0.45f, 0.95f) : new ColorRgba(0.9f, 0.25f, 0.2f), Packs(soldiers), waypoints, LoopWaypoints: true);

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
