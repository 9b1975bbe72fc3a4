/*
 * Checks taking damage, dying and shooting. Soldiers shoot either at a TargetDummy, which counts
 * hits, or at another soldier. Attack has to be called by the test, once for each shot attempt,
 * and takes its time from the frame run before it, so the tests pair scene.Frame with Attack to
 * control the timer exactly.
 */
using System.Numerics;
using Velkorin.Engine.Navigation;
using Velkorin.Engine.Physics;

namespace Velkorin.Game.Tests.Units;

public sealed class UnitCombatTests
{
    [Fact]
    public void A_killing_hit_announces_the_change_then_the_death_then_drops_the_target_and_falls_backwards()
    {
        var scene = new UnitScene();
        var unit = scene.Spawn();
        scene.Host.Step();
        // Leaves 3 of 100 health, so the later hit of 5 ends at -2: health is not cut off at zero.
        unit.TakeDamage(97f);
        unit.CurrentTarget = new TargetDummy(new Vector3(0, 0, 5));

        var log = new List<string>();
        // The handlers note the soldier's state at the moment of the call. Both must still see the
        // target held and the body standing, so listeners can act before either changes.
        unit.OnHealthChanged += () => log.Add($"health {unit.CurrentHealth} target {unit.HasTarget} fallen {unit.ragdollModel.ActiveSelf}");
        unit.OnUnitDeath += dead =>
        {
            Assert.Same(unit, dead);
            log.Add($"death target {unit.HasTarget} fallen {unit.ragdollModel.ActiveSelf}");
        };
        unit.TakeDamage(5f);

        Assert.Equal(["health -2 target True fallen False", "death target True fallen False"], log);
        Assert.Equal(-2f, unit.CurrentHealth);
        Assert.False(unit.HasTarget);
        Assert.True(unit.ragdollModel.ActiveSelf);
        Assert.False(unit.animatedModel.ActiveSelf);
        Assert.False(unit.Object.Require<NavigationAgent>().Enabled);

        var body = unit.ragdollModel.Require<RigidBody>();
        // Read before any frame runs, so the velocity is the push alone, without gravity or
        // contact.
        var push = body.Velocity;
        Assert.True(Vector3.Dot(push, unit.GetRotation()) < 0f, $"pushed along {push}, not backwards");
        Assert.InRange(push.Length(), unit.minDeathForce - 1e-3f, unit.maxDeathForce + 1e-3f);

        // Dead soldiers die again on every further hit; restoring health does not stand them up.
        unit.TakeDamage(1f);
        Assert.Equal(2, log.Count(l => l.StartsWith("death", StringComparison.Ordinal)));
        // The body was already moving, so a longer velocity means that the new push was added to
        // the old one.
        Assert.True(body.Velocity.Length() > push.Length());
        unit.RestoreHealth();
        Assert.Equal(unit.MaxHealth, unit.CurrentHealth);
        Assert.True(unit.ragdollModel.ActiveSelf);
    }

    [Fact]
    public void A_handler_that_heals_the_soldier_prevents_its_death()
    {
        var scene = new UnitScene();
        var unit = scene.Spawn();
        var deaths = 0;
        unit.OnHealthChanged += () =>
        {
            if (unit.CurrentHealth <= 0f)
            {
                unit.RestoreHealth();
            }
        };
        unit.OnUnitDeath += _ => deaths++;
        // Far more than full health, yet no death follows: whether the soldier dies is decided
        // from its health after the handlers have run.
        unit.TakeDamage(500f);
        Assert.Equal(0, deaths);
        Assert.False(unit.ragdollModel.ActiveSelf);
    }

    [Fact]
    public void The_attack_timer_carries_its_overshoot_and_fires_at_most_once_a_frame()
    {
        var scene = new UnitScene();
        var unit = scene.Spawn(UnitType.Pistol);
        // Five shots a second make an interval of 0.2 seconds, on which the timer values below
        // rest.
        Assert.Equal(5, unit.AttackSpeed);
        var target = new TargetDummy(new Vector3(0, 0, 5));
        unit.CurrentTarget = target;

        // (frame seconds, shots so far, timer afterwards): the first call fires at once.
        (float Frame, int Shots, float Timer)[] steps =
        [
            (0.1f, 1, 0.1f),
            (0.5f, 2, -0.2f),
            (0.016f, 3, -0.016f),
            (0.016f, 4, 0.168f),
            (0.1f, 4, 0.068f),
        ];
        // Each call subtracts the frame time and, at or below zero, fires once and adds 0.2. The
        // 0.5 second frame gives 0.1 - 0.5 + 0.2 = -0.2, so the debt is paid with one shot in each
        // of the next two short frames: -0.2 - 0.016 + 0.2 = -0.016, then -0.016 - 0.016 + 0.2 =
        // 0.168.
        foreach (var (frame, shots, timer) in steps)
        {
            scene.Frame(frame);
            unit.Attack();
            Assert.Equal(shots, target.Hits);
            Assert.Equal(timer, unit.AttackTimer, 4);
        }

        Assert.Equal(1000f - (4 * unit.Damage), target.CurrentHealth);

        // A new target does not reset the timer.
        var next = new TargetDummy(new Vector3(5, 0, 0));
        unit.CurrentTarget = next;
        // The timer stands at 0.068, so this frame leaves 0.018 and no shot; the next one takes it
        // below zero. A timer reset by the new target would fire here already.
        scene.Frame(0.05f);
        unit.Attack();
        Assert.Equal(0, next.Hits);
        scene.Frame(0.05f);
        unit.Attack();
        Assert.Equal(1, next.Hits);
    }

    [Fact]
    public void A_shooter_faces_where_its_target_stood_when_it_was_given()
    {
        var scene = new UnitScene();
        var unit = scene.Spawn();
        var target = new TargetDummy(new Vector3(5, 0, 0));
        unit.CurrentTarget = target;
        // Moved after being assigned but before the shot: the soldier must still face +X, so the
        // aim is fixed when CurrentTarget is set.
        target.Position = new Vector3(0, 0, -5);
        scene.Frame(0.016f);
        unit.Attack();
        Assert.True(Vector3.Distance(Vector3.UnitX, unit.GetRotation()) < 1e-4f, $"faces {unit.GetRotation()}");
    }

    [Fact]
    public void Dead_or_missing_targets_are_dropped_without_a_shot()
    {
        var scene = new UnitScene();
        var first = scene.Spawn(UnitType.Pistol, new Vector3(-2, 0, 0));
        var second = scene.Spawn(UnitType.Pistol, new Vector3(2, 0, 0));
        var victim = scene.Spawn(UnitType.Pistol, new Vector3(0, 0, 6));
        victim.TakeDamage(97f);
        first.CurrentTarget = victim;
        second.CurrentTarget = victim;
        scene.Frame(0.016f);

        // The first shot kills; the second soldier finds the target dead in the same frame.
        first.Attack();
        second.Attack();
        Assert.Equal(-2f, victim.CurrentHealth);
        // The shooter does not notice the kill during its own shot; it drops the target on its
        // next Attack.
        Assert.True(first.HasTarget);
        Assert.False(second.HasTarget);
        // Still 0 rather than -0.016, so a dead target is dropped before the frame time is taken
        // off the timer.
        Assert.Equal(0f, second.AttackTimer);

        first.Attack();
        Assert.False(first.HasTarget);

        second.CurrentTarget = null;
        Assert.False(second.HasTarget);
        second.Attack();
        Assert.Equal(0f, second.AttackTimer);
    }
}
