/*
 * Checks walking, catching up, stopping, falling and getting up again. The soldier holds its own
 * speed and destination, while its NavigationAgent does the walking and its AnimationController
 * receives the speed for the walk cycle. UpdateMovementSpeed has to be called for each frame of a
 * walk, as the loops here do, because it hands the current speed on to the agent and the
 * animation.
 */
using System.Numerics;
using Velkorin.Engine.Animation;
using Velkorin.Engine.Navigation;

namespace Velkorin.Game.Tests.Units;

public sealed class UnitMovementTests
{
    /// <summary>
    /// The rule behind the rows: the slot is the destination plus the offset, and a soldier hurries
    /// only when it is strictly farther from the destination than the centre is from the slot. In
    /// the second row that is 10 against 8, so 4 × 1.5 = 6; at 10 against 10 the speed stays 4.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float> CatchUpCases => new()
    {
        // centre, offset, expected agent speed for a soldier at the origin walking to (10, 0, 0) at speed 4
        { Vector3.Zero, new Vector3(1, 0, 0), 4f },         // 10 to go, the slot is 11 from the centre: on pace
        { new Vector3(2, 0, 0), Vector3.Zero, 6f },         // the centre is 2 ahead: catch up at 1.5 times
        { Vector3.Zero, Vector3.Zero, 4f },                 // exactly on pace: no hurry
        { new Vector3(0, 0, 3), new Vector3(-1, 0, 0), 6f }, // the slot is sqrt(90) ≈ 9.49 from the centre: behind
        { new Vector3(-3, 0, 0), new Vector3(-1, 0, 0), 4f }, // the slot is 12 from a centre behind the soldier: ahead
    };

    [Theory]
    [MemberData(nameof(CatchUpCases))]
    public void Stragglers_walk_half_again_as_fast_without_changing_their_own_speed(Vector3 center, Vector3 offset, float expected)
    {
        var scene = new UnitScene();
        var unit = scene.Spawn();
        scene.Host.Step();
        unit.Speed = 4f;
        unit.MoveTowards(new Vector3(10, 0, 0));
        unit.UpdateMovementSpeed(center, offset);
        // The boost goes to the agent alone. Written into the soldier's own speed, it would be
        // multiplied again on the next call.
        Assert.Equal(expected, unit.Object.Require<NavigationAgent>().Speed);
        Assert.Equal(4f, unit.Speed);
    }

    [Fact]
    public void A_soldier_walks_to_the_point_it_was_given_and_counts_the_walk_done_within_the_threshold()
    {
        var scene = new UnitScene();
        var unit = scene.Spawn();
        scene.Host.Step();
        unit.Speed = 5f;
        var goal = new Vector3(8, 0, 6);
        unit.MoveTowards(goal);
        Assert.Equal(goal, unit.Destination);
        Assert.Equal(goal, unit.Object.Require<NavigationAgent>().Destination);
        Assert.False(unit.IsMovementCompleted());

        var walking = 0f;
        // The condition also does the per-frame work of the walk, so it must be evaluated on each
        // frame. The goal is 10 away, about two seconds at speed 5, well inside the limit of 600
        // frames.
        Assert.True(scene.Host.RunUntil(() =>
        {
            unit.UpdateMovementSpeed(unit.GetPosition(), Vector3.Zero);
            // The highest value is kept, since the animation speed may have dropped again by the
            // time the soldier arrives.
            walking = MathF.Max(walking, unit.animatedModel.Require<AnimationController>().GetFloat("Speed"));
            return unit.IsMovementCompleted();
        }, 600));
        Assert.InRange(Vector3.Distance(goal, unit.GetPosition()), 0f, unit.movementCompletionThreshold + 0.05f);
        Assert.True(walking > 1f, $"the walk cycle never got going ({walking})");
    }

    [Fact]
    public void Stopping_locomotion_keeps_the_destination_and_lets_the_walk_cycle_die_down()
    {
        var scene = new UnitScene();
        var unit = scene.Spawn();
        scene.Host.Step();
        unit.Speed = 4f;
        unit.MoveTowards(new Vector3(0, 0, 15));
        var animator = unit.animatedModel.Require<AnimationController>();
        for (var i = 0; i < 30; i++)
        {
            unit.UpdateMovementSpeed(unit.GetPosition(), Vector3.Zero);
            scene.Host.Step();
        }

        // Makes sure that the walk cycle was really running; otherwise the check after stopping
        // would pass without proving anything.
        Assert.True(animator.GetFloat("Speed") > 2f);
        unit.ToggleLocomotion(false);
        var agent = unit.Object.Require<NavigationAgent>();
        Assert.True(agent.IsStopped);
        Assert.Equal(new Vector3(0, 0, 15), agent.Destination);
        // The speed update goes on as in a walk, so it must not set a stopped soldier's walk cycle
        // going again. The value fades over several frames, hence a bound rather than exactly 0.
        for (var i = 0; i < 30; i++)
        {
            unit.UpdateMovementSpeed(unit.GetPosition(), Vector3.Zero);
            scene.Host.Step();
        }

        Assert.True(animator.GetFloat("Speed") < 0.1f, $"Speed still {animator.GetFloat("Speed")} half a second after stopping");
        unit.ToggleLocomotion(true);
        Assert.False(agent.IsStopped);
    }

    [Fact]
    public void The_fallen_body_comes_to_rest_behind_the_soldier_who_gets_up_there()
    {
        var scene = new UnitScene();
        // Away from the origin, so that a body wrongly placed at or measured from the origin would
        // be noticed.
        var unit = scene.Spawn(UnitType.Shotgun, new Vector3(1, 0, 1));
        scene.Host.Step();
        var start = unit.GetPosition();
        unit.TakeDamage(unit.MaxHealth);
        Assert.Equal(start, unit.GetPosition());
        scene.Host.RunFor(2f);

        var agent = unit.Object.Require<NavigationAgent>();
        var rest = unit.ragdollModel.Position;
        // The dot product with the facing direction measures how far forward the body lies; below
        // -0.3 means more than 0.3 behind the soldier.
        Assert.True(Vector3.Dot(rest - start, unit.GetRotation()) < -0.3f, $"the body lies at {rest}, not behind {start}");
        Assert.InRange(rest.Y, -0.05f, 0.3f);
        Assert.Equal(start, unit.GetPosition());

        // Until now only the body has moved. Getting up brings the soldier to the body's X and Z
        // but to ground height 0, not to the height at which the body rests.
        unit.ToggleRagdoll(false);
        Assert.True(Vector3.Distance(new Vector3(rest.X, 0, rest.Z), unit.GetPosition()) < 1e-3f);
        Assert.True(unit.animatedModel.ActiveSelf);
        Assert.False(unit.ragdollModel.ActiveSelf);
        Assert.True(agent.Enabled);

        // Standing up again and falling again starts the body from where the soldier now stands.
        unit.ToggleRagdoll(true);
        Assert.True(Vector3.Distance(unit.GetPosition(), unit.ragdollModel.Position) < 1e-3f);
        Assert.False(agent.Enabled);
    }
}
