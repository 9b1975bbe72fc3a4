/*
 * Checks the animation controller's eased parameters and the way its layers play, hold, loop and
 * leave their states. Soldier builds a controller with two layers in a scene of its own, and the
 * tests move time on with Host.Step, one frame of 1/60 s at a time, or with World.Step, which
 * takes the seconds. Normalised time counts in lengths of the state, so the expected values are
 * the seconds passed divided by that length.
 */
using System.Numerics;
using Velkorin.Engine.Animation;
using Velkorin.Engine.Tests.Physics;

namespace Velkorin.Engine.Tests.Animation;

public class AnimationControllerTests
{
    private const float Frame = 1f / 60f;

    private readonly EmptyScene _scene = new();

    [Fact]
    public void A_damped_parameter_approaches_its_value_over_the_damping_time_without_overshoot()
    {
        var animator = Soldier();
        var previous = 0f;
        var atTenth = 0f;
        for (var frame = 1; frame <= 30; frame++)
        {
            animator.SetFloat("Speed", 1f, 0.1f, Frame);
            var value = animator.GetFloat("Speed");
            Assert.True(value > previous && value <= 1f, $"frame {frame}: {value} after {previous}");
            previous = value;
            // Six frames of 1/60 s make the 0.1 s of the damping time.
            if (frame == 6)
            {
                atTenth = value;
            }
        }

        // Critically damped with a 0.1 s damping time: about 60% of the way after 0.1 s, all but 2% after 0.3 s.
        Assert.InRange(atTenth, 0.5f, 0.7f);
        Assert.True(previous > 0.98f);

        // Stopping: back toward 0 the same way (a halted soldier's walk fades in about 0.1 s).
        for (var frame = 0; frame < 6; frame++)
        {
            animator.SetFloat("Speed", 0f, 0.1f, Frame);
        }

        Assert.InRange(animator.GetFloat("Speed"), 0.3f, 0.5f);
    }

    [Fact]
    public void Without_damping_a_parameter_is_set_at_once_and_unknown_ones_read_zero()
    {
        var animator = Soldier();
        // Leaves the parameter part way to 0.3 with its easing under way, so the undamped call
        // after it has something to override.
        animator.SetFloat("Speed", 0.3f, 0.1f, Frame);

        animator.SetFloat("Speed", 4f, 0f, Frame);
        var id = AnimationController.IdOf("Speed");

        Assert.Equal(4f, animator.GetFloat(id));
        Assert.Equal(id, AnimationController.IdOf("Speed"));
        Assert.Equal(0f, animator.GetFloat("Never set"));
    }

    [Fact]
    public void Each_of_many_parameters_keeps_its_own_value_and_easing()
    {
        // More parameters than the controller's first room, set in one order and eased in another.
        var animator = Soldier();
        var names = new[] { "Speed", "Aim", "Lean", "Blend", "Turn", "Crouch" };
        for (var i = 0; i < names.Length; i++)
        {
            animator.SetFloat(names[i], i + 1f);
        }

        for (var i = names.Length - 1; i >= 0; i--)
        {
            // The time steps differ as well, from 1/60 s for "Speed" to 6/60 s for "Crouch", so
            // values or speeds swapped between parameters would show.
            animator.SetFloat(names[i], 0f, 0.1f, Frame * (i + 1));
        }

        // A second controller repeats each easing with a single parameter as the reference. The
        // comparison is exact, so the undamped set must also clear the easing speed left from the
        // round before.
        var alone = Soldier();
        for (var i = 0; i < names.Length; i++)
        {
            alone.SetFloat("Speed", i + 1f);
            alone.SetFloat("Speed", 0f, 0.1f, Frame * (i + 1));
            Assert.Equal(alone.GetFloat("Speed"), animator.GetFloat(names[i]));
        }

        Assert.Equal(0f, animator.GetFloat("Never set"));
    }

    [Fact]
    public void A_layer_added_after_the_controller_ran_plays_beside_the_others()
    {
        var animator = Soldier();
        _scene.Host.Step();
        animator.Play("Walk", 0, 0.5f);
        animator.Layers.Add(new AnimationLayer("Face") { States = { new AnimationState("Blink", 0.25f) } });

        Assert.Equal("Blink", animator.CurrentState(2));
        _scene.Host.Step();
        // One frame of a 0.25 s state is 1/15 of its length, about 0.067. The new layer names no
        // default state and starts in its first.
        Assert.Equal(Frame / 0.25f, animator.NormalizedTime(2), 4);
        Assert.Equal("Aim", animator.CurrentState(1));
    }

    [Fact]
    public void Playing_from_a_normalised_time_holds_it_for_the_frame_then_advances()
    {
        var animator = Soldier();
        _scene.Host.Step();

        // Layer -1 names no particular layer: "Shooting" starts in the layer that has it, and the
        // other stays in "Idle".
        animator.Play("Shooting", -1, 0.4f);

        Assert.Equal("Shooting", animator.CurrentState(1));
        Assert.Equal(0.4f, animator.NormalizedTime(1));
        Assert.Equal("Idle", animator.CurrentState(0));

        // A state played during a frame keeps its time through that frame's late tick.
        var played = _scene.Create("player", Vector3.Zero).Add(new PlaysInTick(animator));
        _scene.Host.Step();
        Assert.Equal(0.4f, animator.NormalizedTime(1));
        played.Enabled = false;
        _scene.Host.Step();
        // With the component off, one frame of the 0.5 s state adds about 0.033.
        Assert.Equal(0.4f + (Frame / 0.5f), animator.NormalizedTime(1), 4);
    }

    [Fact]
    public void A_one_shot_state_returns_and_a_looping_state_wraps()
    {
        var animator = Soldier();
        _scene.Host.Step();
        animator.Play("Shooting", 1, 0.4f);
        animator.Play("Walk", 0, 0.9f);

        // 0.5 s shot from 0.4: 0.3 s left. Walk is 1 s long and loops.
        _scene.World.Step(0.2f);
        Assert.Equal("Shooting", animator.CurrentState(1));
        // 0.2 s is 0.4 of the 0.5 s shot, so 0.4 becomes 0.8. The 1 s walk goes from 0.9 to 1.1
        // and wraps to 0.1.
        Assert.Equal(0.8f, animator.NormalizedTime(1), 4);
        Assert.Equal(0.1f, animator.NormalizedTime(0), 4);

        _scene.World.Step(0.2f);
        Assert.Equal("Aim", animator.CurrentState(1));
        Assert.Equal(1, animator.CurrentStateIndex(1));
        // The shot had 0.1 s left of this 0.2 s step. The other 0.1 s is carried into "Aim", which
        // is 2 s long, giving 0.05.
        Assert.Equal(0.1f / 2f, animator.NormalizedTime(1), 4);

        // The state returned to plays by its own length and loops: 2 s later it is where it was.
        for (var i = 0; i < 10; i++)
        {
            _scene.World.Step(0.2f);
        }

        Assert.Equal("Aim", animator.CurrentState(1));
        Assert.Equal(0.1f / 2f, animator.NormalizedTime(1), 4);
    }

    /// <summary>
    /// The cases are a state that no layer has, one that layer 0 lacks though layer 1 has it, and a
    /// layer number that does not exist.
    /// </summary>
    [Theory]
    [InlineData("Missing", -1)]
    [InlineData("Shooting", 0)]
    [InlineData("Shooting", 7)]
    public void Playing_a_state_a_layer_lacks_is_ignored(string state, int layer)
    {
        var animator = Soldier();

        animator.Play(state, layer, 0.5f);

        Assert.Equal("Idle", animator.CurrentState(0));
        Assert.Equal("Aim", animator.CurrentState(1));
        Assert.Equal(0f, animator.NormalizedTime(0));
        Assert.Equal(0f, animator.NormalizedTime(1));
        // HasState looks through all layers, so it finds "Shooting" even where Play was asked for
        // the wrong one.
        Assert.Equal(state == "Shooting", animator.HasState(state));
        Assert.Equal(-1, animator.CurrentStateIndex(7));
    }

    [Fact]
    public void A_controller_advanced_by_its_reader_stands_still_until_the_reader_advances_it_by_the_frame()
    {
        var animator = Soldier();
        animator.AdvancedByReader = true;
        _scene.Host.Step();
        animator.Play("Walk", 0, 0.5f);

        _scene.Host.Step(2);
        Assert.Equal(0.5f, animator.NormalizedTime(0));

        animator.AdvanceNow();
        // Two frames have passed, yet the time moves by one: AdvanceNow adds the current frame's
        // time and does not make up for those skipped.
        Assert.Equal(0.5f + Frame, animator.NormalizedTime(0), 4);

        // Handed back, it moves on in its own late tick again.
        animator.AdvancedByReader = false;
        _scene.Host.Step();
        Assert.Equal(0.5f + (2 * Frame), animator.NormalizedTime(0), 4);
    }

    /// <summary>
    /// "Aim" is second in its layer, so DefaultState is needed to start there. "Shooting" is the
    /// one state that ends and hands over to another. The tests' expected times rest on these
    /// lengths.
    /// </summary>
    private AnimationController Soldier() => _scene.Create("soldier", Vector3.Zero).Add(new AnimationController
    {
        Layers =
        {
            new AnimationLayer("Locomotion") { States = { new AnimationState("Idle", 2f), new AnimationState("Walk", 1f) } },
            new AnimationLayer("Upper body")
            {
                DefaultState = "Aim",
                States = { new AnimationState("Shooting", 0.5f, Looping: false, ReturnTo: "Aim"), new AnimationState("Aim", 2f) },
            },
        },
    });

    private sealed class PlaysInTick(AnimationController animator) : Velkorin.Engine.Core.SceneComponent
    {
        /// <summary>
        /// Starts the state over from 0.4 in each frame in which the component is enabled.
        /// </summary>
        protected internal override void OnTick() => animator.Play("Shooting", 1, 0.4f);
    }
}
