/*
 * Checks how an enemy army takes up, follows and drops the chase of a weaker army it sees. The
 * tests build an EnemyScene, let Chaser add the enemy and subscribe a journal to its chase events,
 * then call StartWanderingSate and step the host by hand. Armies are moved between steps by
 * setting their positions, so sight changes at known moments. State changes are read from
 * CurrentStateId, and the order of starts and ends from the journal.
 */
using System.Numerics;
using Velkorin.Enemy;
using Velkorin.Testing;

namespace Velkorin.Game.Tests.Enemy;

public sealed class ChasingTests
{
    /// <summary>
    /// About 63.6 units from the origin, yet still on the scene's walkable ground, which ends at 60
    /// on both axes.
    /// </summary>
    private static readonly Vector3 FarAway = new(45, 0, 45);

    [Fact]
    public void A_chase_starts_on_entry_follows_its_target_and_ends_on_exit_and_each_chase_of_the_same_army_is_reported_once()
    {
        var scene = new EnemyScene();
        var (enemy, journal) = Chaser(scene);
        var weak = scene.CreateArmy(UnitOwnerId.Enemy2, EnemyScene.At(3f, 0f), damage: 2f);

        enemy.StartWanderingSate();
        scene.Host.Step();
        Assert.Equal(BaseEnemyState.ChasingState, enemy.CurrentStateId);
        // The target moves while it stays in view, and one step must be enough for the destination
        // to match its new position.
        weak.Object.Position = EnemyScene.At(3.5f, 5f);
        scene.Host.Step();
        Assert.Equal(weak.Object.Position, enemy.CurrentDestination);

        weak.Object.Position = FarAway;
        // Losing or finding an army may take several frames because the enemy does not look around
        // on each one, hence a wait of up to 10 instead of a single step.
        Assert.True(scene.Host.RunUntil(() => enemy.CurrentStateId == BaseEnemyState.WanderingState, 10));
        weak.Object.Position = EnemyScene.At(3f, 0f);
        Assert.True(scene.Host.RunUntil(() => enemy.CurrentStateId == BaseEnemyState.ChasingState, 10));
        weak.Object.Position = FarAway;
        Assert.True(scene.Host.RunUntil(() => enemy.CurrentStateId == BaseEnemyState.WanderingState, 10));

        // Two separate chases of one army give two pairs. The steps spent following inside a chase
        // must add no entries.
        Assert.Equal(["start Enemy2", "end Enemy2", "start Enemy2", "end Enemy2"], journal);
    }

    [Fact]
    public void When_the_weaker_army_in_sight_changes_the_old_chase_ends_and_the_new_target_is_followed_without_a_start()
    {
        var scene = new EnemyScene();
        var (enemy, journal) = Chaser(scene);
        var first = scene.CreateArmy(UnitOwnerId.Enemy2, EnemyScene.At(3f, 0f), damage: 2f);
        var second = scene.CreateArmy(UnitOwnerId.Enemy3, FarAway, damage: 2f);
        enemy.StartWanderingSate();
        scene.Host.Step();

        (first.Object.Position, second.Object.Position) = (FarAway + Vector3.UnitX * 5, EnemyScene.At(3f, 20f));
        // Two entries mean the start and end for Enemy2. At that moment the second army must
        // already be the destination, with no stop in the wandering state asked for.
        Assert.True(scene.Host.RunUntil(() => journal.Count == 2, 10));
        Assert.Equal(second.Object.Position, enemy.CurrentDestination);
        // Leaving the state by hand ends the chase of Enemy3, so its end is journaled although its
        // start never was. A listener that pairs starts with ends must allow for this.
        enemy.StartWanderingSate();

        Assert.Equal(["start Enemy2", "end Enemy2", "end Enemy3"], journal);
    }

    [Fact]
    public void An_entry_that_finds_no_weaker_army_gives_no_order_and_the_next_tick_wanders_again()
    {
        var scene = new EnemyScene();
        var (enemy, journal) = Chaser(scene);
        var weak = scene.CreateArmy(UnitOwnerId.Enemy2, FarAway, damage: 2f);
        enemy.StartWanderingSate();
        weak.Object.Position = EnemyScene.At(3f, 0f);
        // Stops in the frame whose look first lists the weak army. The state is still wandering
        // then, since the wandering tick acts on the list one frame later.
        Assert.True(scene.Host.RunUntil(enemy.IsWeakerArmyInSight, 10));
        Assert.Equal(BaseEnemyState.WanderingState, enemy.CurrentStateId);

        // Gone before the next tick: the wandering tick still acts on the old list, the chase's fresh look finds nothing.
        weak.Object.Position = FarAway;
        // A snapshot taken before the step, so an order given on entering the chase would show up
        // as a difference.
        var orders = Orders(enemy);
        scene.Host.Step();
        Assert.Equal(BaseEnemyState.ChasingState, enemy.CurrentStateId);
        Assert.Equal(orders, Orders(enemy));
        scene.Host.Step();

        Assert.Equal(BaseEnemyState.WanderingState, enemy.CurrentStateId);
        Assert.Empty(journal);
    }

    [Fact]
    public void An_enemy_that_sees_a_weaker_and_a_stronger_army_chases()
    {
        var scene = new EnemyScene();
        var (enemy, _) = Chaser(scene);
        // The stronger army is also the nearer one, 3 units against 4, so neither strength nor
        // distance may turn the enemy away from the weaker army.
        scene.CreateArmy(UnitOwnerId.Enemy2, EnemyScene.At(3f, 0f), damage: 40f);
        scene.CreateArmy(UnitOwnerId.Enemy3, EnemyScene.At(4f, 10f), damage: 2f);

        enemy.StartWanderingSate();
        scene.Host.Step();

        Assert.Equal(BaseEnemyState.ChasingState, enemy.CurrentStateId);
    }

    [Theory]
    [InlineData(true, "")] // the chase ends because the enemy starts fighting: cleared at once
    [InlineData(false, "<sprite index=1>")] // lost from sight: the chase-lost mark
    public void A_chase_of_the_player_shows_on_the_display_and_its_end_clears_it_only_when_a_fight_begins(bool fight, string status)
    {
        var scene = new EnemyScene();
        var (enemy, _) = Chaser(scene);
        var ui = enemy.Object.Require<ArmyUI>();
        scene.Player.Object.Position = EnemyScene.At(3f, 0f);
        enemy.StartWanderingSate();
        scene.Host.Step();
        Assert.Equal("<sprite index=2>", ui.StatusLabel!.Text);

        if (fight)
        {
            // No step follows: the label must be cleared within StartFight itself.
            scene.Fights.StartFight(scene.Player, enemy.Army);
        }
        else
        {
            scene.Player.Object.Position = FarAway;
            scene.Host.RunUntil(() => enemy.CurrentStateId == BaseEnemyState.WanderingState, 10);
        }

        Assert.Equal(status, ui.StatusLabel.Text);
    }

    [Fact]
    public void A_chase_of_the_player_that_ends_on_an_inactive_enemy_leaves_no_mark_and_the_enemy_looks_again_when_back()
    {
        var scene = new EnemyScene();
        var (enemy, journal) = Chaser(scene);
        var ui = enemy.Object.Require<ArmyUI>();
        scene.Player.Object.Position = EnemyScene.At(3f, 0f);
        enemy.StartWanderingSate();
        scene.Host.Step();
        enemy.Object.SetActive(false);

        // The chase is ended while the object is inactive. The end event must still reach the
        // journal, but the chase-lost sprite must not be written.
        enemy.StartWanderingSate();
        scene.Player.Object.Position = FarAway;
        enemy.Object.SetActive(true);

        Assert.Equal(["start Player", "end Player"], journal);
        Assert.Equal(string.Empty, ui.StatusLabel!.Text);
        // The player left while the enemy was inactive and no step has run since, so a list kept
        // from before would still hold the player.
        Assert.Empty(enemy.VisibleArmies);
    }

    /// <summary>An enemy of power 50 at the origin facing +z (the player's army has 25), with a journal of its chases.</summary>
    private static (EnemyController Enemy, List<string> Journal) Chaser(EnemyScene scene)
    {
        var enemy = scene.CreateEnemy(UnitOwnerId.Enemy1, Vector3.Zero, soldiers: 2, borderRadius: 1.5f);
        var chasing = enemy.Object.Require<EnemyChasingState>();
        var journal = new List<string>();
        chasing.OnChasingStart += a => journal.Add($"start {a.Id}");
        chasing.OnChasingEnd += a => journal.Add($"end {a.Id}");
        return (enemy, journal);
    }

    /// <summary>
    /// Copies the destination of each soldier into a new array, null for one without an order, so
    /// that two snapshots compare by value. The units must be FakeUnit, or the cast throws.
    /// </summary>
    private static Vector3?[] Orders(EnemyController enemy)
    {
        var orders = new Vector3?[enemy.Army.Units.Count];
        for (var i = 0; i < orders.Length; i++)
        {
            orders[i] = ((FakeUnit)enemy.Army.Units[i]).Destination;
        }

        return orders;
    }
}
