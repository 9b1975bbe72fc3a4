using System.Numerics;
using Velkorin.Enemy;
using Velkorin.Engine.Core;
using Velkorin.Engine.Physics;
using Velkorin.Player;

namespace Velkorin.Game.Tests.Replay;

/// <summary>
/// A stable 64-bit hash of a world's simulated state: every soldier's position and health, every army's health and
/// the id of the state its controller is in, and every rigid body's position and rotation, in the order they were
/// attached (inactive ones too). It folds the exact float bits
/// (FNV-1a), so two runs hash equal only when they agree to the last bit, and the value is the same in every
/// process and on every machine with IEEE floats.
/// </summary>
internal static class StateHash
{
    private const ulong OffsetBasis = 14695981039346656037UL;
    private const ulong Prime = 1099511628211UL;

    /// <summary>The hash of the world's soldiers and bodies at this moment.</summary>
    public static ulong Of(World world)
    {
        var hash = OffsetBasis;
        var units = new List<Unit>();
        world.FindAll(units, includeInactive: true);
        hash = Add(hash, units.Count);
        foreach (var unit in units)
        {
            hash = Add(hash, unit.Object.Position);
            hash = Add(hash, unit.CurrentHealth);
        }

        var armies = new List<Army>();
        world.FindAll(armies, includeInactive: true);
        hash = Add(hash, armies.Count);
        foreach (var army in armies)
        {
            hash = Add(hash, army.Health);
            hash = Add(hash, StateIdOf(army));
        }

        var bodies = new List<RigidBody>();
        world.FindAll(bodies, includeInactive: true);
        hash = Add(hash, bodies.Count);
        foreach (var body in bodies)
        {
            hash = Add(hash, body.Object.Position);
            hash = Add(hash, body.Object.Rotation);
        }

        return hash;
    }

    private static string StateIdOf(Army army)
        => army.Object.Get<PlayerController>()?.StateMachine.CurrentStateId
            ?? army.Object.Get<EnemyController>()?.CurrentStateId
            ?? "(none)";

    private static ulong Add(ulong hash, string text)
    {
        hash = Add(hash, text.Length);
        foreach (var c in text)
        {
            hash = Add(hash, (int)c);
        }

        return hash;
    }

    private static ulong Add(ulong hash, Vector3 v) => Add(Add(Add(hash, v.X), v.Y), v.Z);

    private static ulong Add(ulong hash, Quaternion q) => Add(Add(Add(Add(hash, q.X), q.Y), q.Z), q.W);

    private static ulong Add(ulong hash, float value) => Add(hash, BitConverter.SingleToInt32Bits(value));

    private static ulong Add(ulong hash, int value)
    {
        // Byte by byte, low byte first, so the hash does not depend on the machine's byte order.
        var bits = (uint)value;
        for (var i = 0; i < 4; i++)
        {
            hash = (hash ^ (bits & 0xFF)) * Prime;
            bits >>= 8;
        }

        return hash;
    }
}
