/*
 * Checks when an army hides and shows, and what each change does to its layers and its soldiers.
 * Hide and Show take the number of soldiers counted as hidden and compare it with a threshold
 * taken from the army's size. The later tests follow the effect: an enemy army hides its soldiers
 * and moves its child objects with it, while the player's army only tints its soldiers and moves
 * its own object.
 */
using Velkorin.Engine.Core;
using Velkorin.Testing;

namespace Velkorin.Game.Tests.Armies;

[Collection(ArmyDeathCollection.Name)]
public sealed class VisibilityTests
{
    private static readonly int ArmyLayer = Layers.Require("Army");
    private static readonly int HiddenArmyLayer = Layers.Require("HiddenArmy");

    /// <summary>
    /// The threshold is soldiers × percent / 100, rounded down. Ten soldiers at 80 % need 8; nine
    /// give 7.2 and need 7; one gives 0.8 and needs 0, so it hides even with none counted hidden.
    /// </summary>
    [Theory]
    [InlineData(10, 80, 7, false)]
    [InlineData(10, 80, 8, true)]
    [InlineData(10, 80, 100, true)]
    [InlineData(9, 80, 7, true)]
    [InlineData(1, 80, 0, true)]
    [InlineData(10, 0, 0, true)]
    public void Hide_needs_at_least_the_floored_percentage_of_soldiers_counted_hidden(int soldiers, int percent, int hidden, bool hides)
    {
        var army = new ArmyScene().CreateArmy();
        army.unitsPercentToHide = percent;
        ArmyScene.Join(army, soldiers);

        army.Hide(hidden);

        Assert.Equal(!hides, army.IsVisible);
    }

    /// <summary>
    /// The count must be below soldiers − 1: with ten soldiers 9 fails and 8 passes, and with one
    /// soldier only a negative count passes.
    /// </summary>
    [Theory]
    [InlineData(10, 9, false)]
    [InlineData(10, 8, true)]
    [InlineData(10, -1, true)]
    [InlineData(1, 0, false)]
    [InlineData(1, -1, true)]
    public void Show_needs_fewer_than_all_but_one_soldier_counted_hidden(int soldiers, int hidden, bool shows)
    {
        var army = new ArmyScene().CreateArmy();
        ArmyScene.Join(army, soldiers);
        // The army has to be hidden first, or a visible army would prove nothing about Show.
        army.Hide(soldiers);

        army.Show(hidden);

        Assert.Equal(shows, army.IsVisible);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void While_the_health_is_at_or_below_0_the_army_neither_hides_nor_shows(bool startHidden)
    {
        // An overkill leaves the sum at -5 while both soldiers are still listed, until the dying one is released.
        var army = new ArmyScene().CreateArmy();
        // The healths add up to 5, so a hit of 10 on this soldier takes the sum to −5 with the
        // other one unharmed.
        var first = new FakeUnit(maxHealth: 3f);
        army.AddUnit(first);
        army.AddUnit(new FakeUnit(maxHealth: 2f));
        if (startHidden)
        {
            army.Hide(2);
        }

        var seen = new List<(float Health, bool Visible)>();
        // The handler runs inside TakeDamage. Hide(100) would hide a visible army and Show(-1)
        // would reveal a hidden one, so both starting cases are needed to prove that neither call
        // acts.
        army.OnArmyHealthChange += health =>
        {
            if (health <= 0f)
            {
                army.Hide(100);
                army.Show(-1);
                seen.Add((health, army.IsVisible));
            }
        };

        first.TakeDamage(10f);

        // Exactly one entry is expected, which also proves that the handler was reached and that
        // the health was reported at or below 0 once.
        Assert.Equal([(-5f, !startHidden)], seen);
    }

    [Fact]
    public void An_enemy_army_moves_whole_to_the_hidden_layers_and_back()
    {
        var army = new ArmyScene().CreateArmy(UnitOwnerId.Enemy3);
        var child = army.World.CreateObject("Ring child", army.Object);
        var units = ArmyScene.Join(army, 3);

        army.Hide(3);

        Assert.Equal((HiddenArmyLayer, HiddenArmyLayer), (army.Object.Layer, child.Layer));
        Assert.All(units, u => Assert.True(u.Hidden));
        Assert.All(units, u => Assert.Equal(ArmyScene.ArmyColor, u.Color));

        army.Show(0);

        Assert.Equal((ArmyLayer, ArmyLayer), (army.Object.Layer, child.Layer));
        Assert.All(units, u => Assert.False(u.Hidden));
    }

    [Fact]
    public void The_player_army_object_alone_changes_layer_while_its_soldiers_are_only_tinted()
    {
        var army = new ArmyScene().CreateArmy(UnitOwnerId.Player);
        var child = army.World.CreateObject("Ring child", army.Object);
        var units = ArmyScene.Join(army, 3);

        army.Hide(3);

        // The child stays on layer 0, unlike the enemy army's child, which follows its parent.
        Assert.Equal((HiddenArmyLayer, 0), (army.Object.Layer, child.Layer));
        Assert.All(units, u => Assert.Equal((false, ArmyScene.HiddenColor), (u.Hidden, u.Color)));

        army.Show(0);

        Assert.Equal(ArmyLayer, army.Object.Layer);
        Assert.All(units, u => Assert.Equal(ArmyScene.ArmyColor, u.Color));
    }

    [Theory]
    [InlineData(UnitOwnerId.Enemy2, true, "joiner hide|joiner colour army")]
    [InlineData(UnitOwnerId.Player, false, "joiner colour hidden")]
    public void A_hidden_army_that_collects_a_stray_hides_or_tints_it_at_once(UnitOwnerId id, bool hidden, string expected)
    {
        var army = new ArmyScene().CreateArmy(id);
        ArmyScene.Join(army, 2);
        army.Hide(2);
        var journal = new List<string>();
        var joiner = new FakeUnit { Name = "joiner", Journal = journal };

        army.AddUnit(joiner);

        // Ownership entries are dropped and colour values become words, so the expected text
        // depends only on the order of hiding and tinting.
        var colours = journal.Where(l => !l.Contains("owner")).Select(l => l
            .Replace(ArmyScene.ArmyColor.ToString(), "army")
            .Replace(ArmyScene.HiddenColor.ToString(), "hidden"));
        Assert.Equal(expected, string.Join("|", colours));
        Assert.Equal(hidden, joiner.Hidden);
    }
}
