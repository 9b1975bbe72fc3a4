/*
 * Checks how an army picks targets among the soldiers of the army it fights, and how FightsManager
 * starts a fight between two armies. PrepareToAttack names the opponent and has to come before
 * AttackTarget, of which one call stands for one frame of shooting. The targeting tests skip
 * FightsManager and call the army directly; the StartFight tests look at visibility, events and
 * the FightingTarget of both sides.
 */
using Velkorin.Testing;

namespace Velkorin.Game.Tests.Armies;

public sealed class CombatTests
{
    [Fact]
    public void Every_soldier_without_a_target_aims_at_the_first_soldier_of_the_lowest_weapon_class()
    {
        var scene = new ArmyScene();
        var attackers = scene.CreateArmy(UnitOwnerId.Player);
        var defenders = scene.CreateArmy(UnitOwnerId.Enemy1);
        var shooters = ArmyScene.Join(attackers, 3);
        // The shotgun joins first, so picking by joining order alone would give a instead of b,
        // the first of the two pistols.
        var a = new FakeUnit(UnitType.Shotgun);
        var b = new FakeUnit(UnitType.Pistol, maxHealth: 12f);
        var c = new FakeUnit(UnitType.Pistol);
        var d = new FakeUnit(UnitType.MachineGun);
        foreach (var unit in new[] { a, b, c, d })
        {
            defenders.AddUnit(unit);
        }

        // A target already set must be kept, even though d is of a higher class than b.
        shooters[2].CurrentTarget = d;
        attackers.PrepareToAttack(defenders);

        attackers.AttackTarget();

        Assert.Same(b, shooters[0].CurrentTarget);
        Assert.Same(b, shooters[1].CurrentTarget);
        Assert.Same(d, shooters[2].CurrentTarget);
        // Each shot takes 5: two shooters bring b from 12 to 2, and the third brings d from 100 to
        // 95.
        Assert.Equal((2f, 95f), (b.CurrentHealth, d.CurrentHealth));

        // The next frame's first shot kills b; each shooter drops it at its next attack and aims at c, the next pistol,
        // in the frame after that.
        for (var frame = 0; frame < 3; frame++)
        {
            attackers.AttackTarget();
        }

        Assert.DoesNotContain(b, defenders.Units);
        Assert.Same(c, shooters[0].CurrentTarget);
        Assert.Same(c, shooters[1].CurrentTarget);
    }

    [Fact]
    public void A_soldier_joining_or_leaving_the_fought_army_changes_the_weakest_at_once()
    {
        var scene = new ArmyScene();
        var attackers = scene.CreateArmy(UnitOwnerId.Player);
        var defenders = scene.CreateArmy(UnitOwnerId.Enemy1);
        var shooter = ArmyScene.Join(attackers, 1)[0];
        var shotgun = new FakeUnit(UnitType.Shotgun, maxHealth: 1000f);
        var rocket = new FakeUnit(UnitType.RocketLauncher, maxHealth: 1000f);
        var pistol = new FakeUnit(UnitType.Pistol, maxHealth: 1000f);
        defenders.AddUnit(rocket);
        defenders.AddUnit(shotgun);
        attackers.PrepareToAttack(defenders);

        // A soldier keeps the target it has, so it is cleared first to force a new choice. Null
        // comes back when the attack finds nobody to aim at.
        IUnit? AimAfterRetarget()
        {
            shooter.CurrentTarget = null;
            attackers.AttackTarget();
            return shooter.CurrentTarget as IUnit;
        }

        // The rocket launcher joined earlier, yet the shotgun's lower class wins.
        Assert.Same(shotgun, AimAfterRetarget());
        defenders.AddUnit(pistol);
        // PrepareToAttack isn't called again, so the choice has to follow joins and releases made
        // during the fight.
        Assert.Same(pistol, AimAfterRetarget());
        defenders.RemoveUnit(pistol);
        Assert.Same(shotgun, AimAfterRetarget());
        defenders.RemoveUnit(shotgun);
        Assert.Same(rocket, AimAfterRetarget());
        defenders.RemoveUnit(rocket);
        Assert.Null(AimAfterRetarget());
    }

    [Fact]
    public void Attacking_an_army_without_soldiers_leaves_soldiers_without_targets()
    {
        var scene = new ArmyScene();
        var attackers = scene.CreateArmy(UnitOwnerId.Player);
        var shooter = ArmyScene.Join(attackers, 1)[0];
        attackers.PrepareToAttack(scene.CreateArmy(UnitOwnerId.Enemy1));

        attackers.AttackTarget();

        Assert.Null(shooter.CurrentTarget);
        // With nobody to aim at, the soldier must not fire either.
        Assert.Equal(0, shooter.Shots);
    }

    [Fact]
    public void StartFight_reveals_both_armies_then_prepares_the_first_before_the_second()
    {
        var (fights, player, enemy) = TwoHiddenArmies(UnitOwnerId.Player, UnitOwnerId.Enemy1);
        var journal = new List<string>();
        player.OnArmyBecameVisible += () => journal.Add("player shown");
        enemy.OnArmyBecameVisible += () => journal.Add("enemy shown");
        // The handler reads FightingTarget while the event is raised, so the journal also proves
        // that the target is set before the attack is announced.
        player.OnArmyStartAttack += () => journal.Add($"player attacks {player.FightingTarget?.Id}");
        enemy.OnArmyStartAttack += () => journal.Add($"enemy attacks {enemy.FightingTarget?.Id}");

        fights.StartFight(player, enemy);

        Assert.Equal(["player shown", "enemy shown", "player attacks Enemy1", "enemy attacks Player"], journal);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void StartFight_with_a_busy_army_leaves_both_untouched(bool firstBusy, bool secondBusy)
    {
        // One busy army on either side is enough to refuse the whole fight: no reveal, no event
        // and no target, also for the idle one.
        var (fights, first, second) = TwoHiddenArmies(UnitOwnerId.Enemy1, UnitOwnerId.Enemy2);
        first.IsBusy = firstBusy;
        second.IsBusy = secondBusy;
        var events = 0;
        first.OnArmyStartAttack += () => events++;
        second.OnArmyStartAttack += () => events++;

        fights.StartFight(first, second);

        Assert.Equal((false, false, 0), (first.IsVisible, second.IsVisible, events));
        Assert.Null(first.FightingTarget);
        Assert.Null(second.FightingTarget);
    }

    [Fact]
    public void StartFight_still_prepares_a_one_soldier_army_that_stays_hidden()
    {
        var scene = new ArmyScene();
        var fights = scene.World.CreateObject("Fights").Add(new FightsManager());
        var player = scene.CreateArmy(UnitOwnerId.Player);
        var loner = scene.CreateArmy(UnitOwnerId.Enemy1);
        ArmyScene.Join(player, 3);
        ArmyScene.Join(loner, 1);
        loner.Hide(1);

        fights.StartFight(player, loner);

        // Staying hidden doesn't keep the army out of the fight, as both sides still get each
        // other as target.
        Assert.False(loner.IsVisible);
        Assert.Same(player, loner.FightingTarget);
        Assert.Same(loner, player.FightingTarget);
    }

    /// <summary>
    /// Both armies stand in one scene with three soldiers each, enough for StartFight to reveal
    /// them, where an army of one stays hidden. Hiding them comes after the joins.
    /// </summary>
    private static (FightsManager Fights, Army First, Army Second) TwoHiddenArmies(UnitOwnerId first, UnitOwnerId second)
    {
        var scene = new ArmyScene();
        var fights = scene.World.CreateObject("Fights").Add(new FightsManager());
        var a = scene.CreateArmy(first);
        var b = scene.CreateArmy(second);
        foreach (var army in new[] { a, b })
        {
            ArmyScene.Join(army, 3);
            army.Hide(3);
        }

        return (fights, a, b);
    }
}
