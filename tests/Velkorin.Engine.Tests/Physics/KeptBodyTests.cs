using System.Numerics;
using Velkorin.Engine.Core;
using Velkorin.Engine.Diagnostics;
using Velkorin.Engine.Physics;

namespace Velkorin.Engine.Tests.Physics;

public class KeptBodyTests
{
    private static readonly Vector3 LyingSize = new(0.7f, 0.42f, 1.9f);
    private static readonly Vector3 LyingCenter = new(0f, 0.21f, -0.8f);

    /// <summary>
    /// A soldier's body kept from fall to fall (made up front, stored between falls) must fall exactly as a body made
    /// new for each fall: the same placements to the last bit and the same sleep, frame by frame.
    /// </summary>
    [Theory]
    [InlineData(true, 0f)]
    [InlineData(true, 0.3f)]
    [InlineData(false, 1.1f)]
    public void A_kept_body_falls_exactly_as_a_new_one_each_time(bool prepared, float turn)
    {
        var kept = new EmptyScene();
        var (soldier, fallen, body) = Soldier(kept, "soldier");
        if (prepared)
        {
            // Made while the soldier stands unturned: the first fall fits the body to the turned soldier.
            body.Prepare();
        }

        var fresh = new EmptyScene();

        // Another soldier falls first, far off, so the simulation has been stepping a while before.
        foreach (var scene in new[] { kept, fresh })
        {
            var (earlier, earlierFallen, earlierBody) = Soldier(scene, "earlier");
            earlier.Position = new Vector3(50f, 0f, 0f);
            earlierFallen.SetActive(true);
            earlierBody.AddVelocityChange(new Vector3(0f, 0f, 3f));
            scene.Host.Step(60);
        }

        var keptPath = new List<(Vector3, Quaternion, bool Sleeping)>();
        var freshPath = new List<(Vector3, Quaternion, bool Sleeping)>();
        SceneObject? last = null;
        var spots = new[] { new Vector3(3f, 0f, 2f), new Vector3(-4f, 0f, 7f), new Vector3(1f, 0f, -5f) };
        for (var fall = 0; fall < spots.Length; fall++)
        {
            var facing = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * (fall + 1));
            var push = 2f + fall;

            // Kept: the same object falls again; off and on in the same frame, with no step between.
            fallen.SetActive(false);
            fallen.LocalPosition = Vector3.Zero;
            fallen.LocalRotation = Quaternion.Identity;
            soldier.SetPlacement(spots[fall], facing);
            fallen.SetActive(true);
            body.AddVelocityChange(-soldier.Forward * push);

            // New: a new soldier and body in a world of their own for every fall.
            last?.Destroy();
            var (otherSoldier, other, otherBody) = Soldier(fresh, $"soldier {fall}");
            otherSoldier.SetPlacement(spots[fall], facing);
            other.SetActive(true);
            otherBody.AddVelocityChange(-otherSoldier.Forward * push);
            last = otherSoldier;
            keptPath.Add((fallen.Position, fallen.Rotation, body.IsSleeping));
            freshPath.Add((other.Position, other.Rotation, otherBody.IsSleeping));

            for (var frame = 0; frame < 75; frame++)
            {
                kept.Host.Step();
                fresh.Host.Step();
                keptPath.Add((fallen.Position, fallen.Rotation, body.IsSleeping));
                freshPath.Add((other.Position, other.Rotation, otherBody.IsSleeping));
            }
        }

        Assert.True(keptPath[^1].Item1 != spots[^1], "the kept body never fell");
        Assert.Contains(keptPath, static p => p.Sleeping);
        Assert.Equal(freshPath, keptPath);
    }

    /// <summary>
    /// Bodies made up front fall for the first time, several at once and one after another, and land: neither the
    /// fall nor the landing's first contact with the ground (nor the rest that follows) may allocate. Either the
    /// first bodies fall at once (the steps they fall in get the others ready), or frames pass with none in play.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Prepared_bodies_fall_land_and_rest_without_allocating(bool idleFirst)
    {
        // A first world runs every path once, so that the count sees no code run for the first time. The runtime can
        // still allocate once on a loaded machine, so the least of up to three fresh worlds counts: what the
        // simulation itself allocates, it allocates in every fresh world.
        Falls(idleFirst);
        var (allocated, soldiers) = Falls(idleFirst);
        for (var attempt = 1; attempt < 3 && allocated > 0; attempt++)
        {
            (allocated, soldiers) = Falls(idleFirst);
        }

        Assert.True(soldiers.TrueForAll(static s => s.Body.IsSleeping), "a body is still awake");
        Assert.True(soldiers[^1].Fallen.Position.Y < 0.5f, "the last body never landed");
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// Twelve bodies made up front fall at once and fall asleep in the same step: the simulation's steps allocate
    /// nothing for it (the count is the physics phase's own, apart from the world's lists that grow as objects
    /// switch on).
    /// </summary>
    [Fact]
    public void Prepared_bodies_falling_asleep_together_allocate_nothing_in_the_steps()
    {
        // A first world runs every path once; the least of up to three fresh worlds counts, as above.
        FallTogether();
        var (allocated, sleeping) = FallTogether();
        for (var attempt = 1; attempt < 3 && allocated > 0; attempt++)
        {
            (allocated, sleeping) = FallTogether();
        }

        Assert.True(sleeping, "a body is still awake");
        Assert.Equal(0, allocated);

        static (long Allocated, bool Sleeping) FallTogether()
        {
            var scene = new EmptyScene();
            var soldiers = PreparedSoldiers(scene, 16, 4);

            scene.Host.Step(5);
            scene.World.Profile.Start();
            var bodies = new List<RigidBody>();
            for (var i = 0; i < 12; i++)
            {
                soldiers[i].Fallen.SetActive(true);
                bodies.Add(soldiers[i].Body);
            }

            scene.Host.Step(150);
            return (scene.World.Profile.AllocatedBytes(FrameSection.Physics), bodies.TrueForAll(static b => b.IsSleeping));
        }
    }

    private static (long Allocated, List<(SceneObject Soldier, SceneObject Fallen, RigidBody Body)> Soldiers) Falls(bool idleFirst)
    {
        var scene = new EmptyScene();
        var soldiers = PreparedSoldiers(scene, 24, 6);

        // Not idle: the first four fall at once and come to rest before the count starts.
        // Idle: the count starts once the first body is switched on (the world's own lists grow then), before its step.
        var first = 0;
        if (idleFirst)
        {
            scene.Host.Step(10);
            Fall(soldiers[first++]);
        }
        else
        {
            for (first = 0; first < 4; first++)
            {
                Fall(soldiers[first]);
            }

            scene.Host.Step(120);
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = first; i <= soldiers.Count; i++)
        {
            scene.Host.Step(i % 3 == 0 ? 1 : 4);
            if (i < soldiers.Count)
            {
                Fall(soldiers[i]);
            }
        }

        scene.Host.Step(120);
        return (GC.GetAllocatedBytesForCurrentThread() - before, soldiers);

        static void Fall((SceneObject Soldier, SceneObject Fallen, RigidBody Body) soldier)
        {
            soldier.Fallen.SetActive(true);
            soldier.Body.AddVelocityChange(-soldier.Soldier.Forward * 3f);
        }
    }

    // Soldiers three units apart in rows, their bodies made up front.
    private static List<(SceneObject Soldier, SceneObject Fallen, RigidBody Body)> PreparedSoldiers(EmptyScene scene, int count, int perRow)
    {
        var soldiers = new List<(SceneObject Soldier, SceneObject Fallen, RigidBody Body)>();
        for (var i = 0; i < count; i++)
        {
            var soldier = Soldier(scene, $"soldier {i}");
            soldier.Soldier.Position = new Vector3(3f * (i % perRow), 0f, 3f * (i / perRow));
            soldier.Body.Prepare();
            soldiers.Add(soldier);
        }

        return soldiers;
    }

    private static (SceneObject Soldier, SceneObject Fallen, RigidBody Body) Soldier(EmptyScene scene, string name)
    {
        var soldier = scene.Create(name, Vector3.Zero);
        var fallen = scene.Create("fallen", Vector3.Zero, parent: soldier);
        fallen.SetActive(false);
        return (soldier, fallen, fallen.Add(new RigidBody { Mass = 70f, Shape = BodyShape.Box, Size = LyingSize, Center = LyingCenter }));
    }
}
