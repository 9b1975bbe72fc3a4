/*
 * Checks the player controller from creation to its first fight: idle before gathering, steered
 * while gathering, and forwarding its states' events. Most tests build a PlayerScene, start
 * gathering through the controller, steer with the scripted stick and step the host. The last one
 * instead adds a controller with a broken state list and expects the add itself to fail.
 */
using System.Numerics;
using Velkorin.Player;

namespace Velkorin.Game.Tests.Player;

public sealed class PlayerControllerTests
{
    [Fact]
    public void Until_gathering_starts_nothing_moves_but_the_display_already_shows_the_starting_figures()
    {
        var scene = new PlayerScene();
        scene.Script.Steer(Vector2.UnitX);
        // Read before any step, so the label check below compares the display with the starting
        // health, which is four soldiers at full health.
        var health = scene.Army.Health;

        scene.Host.Step(30);

        Assert.Null(scene.StateId);
        Assert.Equal(Vector3.Zero, scene.Player.Position);
        Assert.Equal(4 * scene.Army.Units[0].MaxHealth, health);
        var display = scene.Player.Require<ArmyUI>();
        // N0 with the invariant culture gives grouped whole numbers, such as 1,200, whatever the
        // machine's locale.
        Assert.Contains(health.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), display.HealthLabel!.Text);
        Assert.Contains(scene.Army.Power.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), display.DamageLabel!.Text);
    }

    [Fact]
    public void Gathering_steers_the_army_and_starting_it_again_changes_nothing()
    {
        var scene = new PlayerScene();
        scene.Controller.StartGatheringState();
        scene.Script.Steer(Vector2.UnitX);
        scene.Host.Step(60);
        var position = scene.Player.Position;

        // No step follows this call, so a change in position or state could come only from the
        // call itself.
        scene.Controller.StartGatheringState();

        Assert.Equal("Gathering", scene.StateId);
        Assert.Equal(position, scene.Player.Position);
        Assert.True(position.X < -2f, $"the army walked right, along −X: {position}");
    }

    [Fact]
    public void The_controller_re_raises_its_states_events_to_subscribers_added_later_and_marks_hiding_on_the_display()
    {
        var scene = new PlayerScene();
        var raised = new List<string>();
        // The handler sits on the controller, not on the gathering state, so it hears the
        // collision only if the controller passes it on.
        scene.Controller.OnArmyCollision += () => raised.Add("collision");
        scene.Controller.StartGatheringState();
        // One unit away is close enough for the first scan to meet the enemy, so a single step is
        // enough.
        scene.CreateEnemy(new Vector3(1, 0, 0));

        scene.Host.Step();

        Assert.Equal(["collision"], raised);
        Assert.Equal("Fighting", scene.StateId);

        var display = scene.Player.Require<ArmyUI>();
        scene.Army.Hide(scene.Army.Units.Count);
        Assert.NotEqual(string.Empty, display.StatusLabel!.Text);
        scene.Army.Show(0);
        Assert.Equal(string.Empty, display.StatusLabel.Text);
    }

    [Fact]
    public void A_state_list_entry_without_a_state_stops_the_creation_hook()
    {
        var scene = new PlayerScene();
        var obj = scene.World.CreateObject("Broken");
        // The entry has an id but no state object. Assert.Throws accepts only this exact exception
        // type, not a derived one.
        var controller = new PlayerController { playerStates = [new PlayerStateConstructor { stateId = PlayerState.Gathering }] };

        Assert.Throws<InvalidCastException>(() => obj.Add(controller));
    }
}
