/*
 * Checks how a shelter tells armies that they enter or leave, and when it hides or shows them.
 * Patch builds the shelter at the origin, SoldierArmy adds an army with a journal of its events,
 * Place moves armies, and Scan runs one scan by hand. The shelter remembers who was inside between
 * scans, so the number and order of Scan calls decide each expected journal. One test leaves
 * scanning to the host's frames to check the timing.
 */
using System.Numerics;
using Velkorin.Engine.Physics;

namespace Velkorin.Game.Tests.Enemy;

public sealed class ShelterTests
{
    /// <summary>
    /// About 42 units from the shelter at the origin, far beyond the 4 it is built with.
    /// </summary>
    private static readonly Vector3 Outside = new(30, 0, 30);

    [Fact]
    public void An_enemy_that_walks_in_is_told_at_the_first_scan_hidden_from_the_second_and_shown_at_once_when_it_leaves()
    {
        var (scene, shelter) = Patch();
        var (army, journal) = SoldierArmy(scene, UnitOwnerId.Enemy1, Vector3.Zero, 5);

        var visible = new List<bool>();
        for (var i = 0; i < 3; i++)
        {
            Scan(scene, shelter);
            visible.Add(army.IsVisible);
        }

        Place(army, Outside);
        Scan(scene, shelter);

        // The first value is still true because the first scan reports the entry and the second
        // hides the army. The third scan adds no event, and the scan after leaving gives both
        // "exit" and "visible", in that order.
        Assert.Equal([true, false, false], visible);
        Assert.Equal(["enter", "invisible", "exit", "visible"], journal);
        Assert.True(army.IsVisible);
    }

    [Fact]
    public void Too_few_soldiers_inside_keep_an_army_visible()
    {
        var (scene, shelter) = Patch();
        var (army, _) = SoldierArmy(scene, UnitOwnerId.Enemy1, Vector3.Zero, 5);
        // Two soldiers move while the army object stays at the centre, so the result depends on
        // the soldiers counted inside and not on the army's own position.
        army.Units[0].SetPosition(Outside);
        army.Units[1].SetPosition(Outside + Vector3.UnitX);

        Scan(scene, shelter);
        Scan(scene, shelter);

        Assert.True(army.IsVisible); // 3 of 5 inside, 4 needed
    }

    [Fact]
    public void The_player_counts_as_settled_only_at_the_second_scan_and_enemies_in_the_same_patch_are_then_shown_to_it()
    {
        var (scene, shelter) = Patch();
        var (enemy, enemyJournal) = SoldierArmy(scene, UnitOwnerId.Enemy1, Vector3.Zero, 5);
        Scan(scene, shelter);
        Scan(scene, shelter);
        // The enemy has to be hidden before the player arrives, or the later change to visible
        // would prove nothing.
        Assert.False(enemy.IsVisible);

        var (player, playerJournal) = SoldierArmy(scene, UnitOwnerId.Player, new Vector3(2, 0, 0), 5);
        Scan(scene, shelter);
        // Player, shelter and enemy are captured together after each scan, because the next scan
        // overwrites all three.
        var firstScan = (player.IsVisible, shelter.IsVisibleForPlayer, enemy.IsVisible);
        Scan(scene, shelter);
        var secondScan = (player.IsVisible, shelter.IsVisibleForPlayer, enemy.IsVisible);
        Place(player, Outside);
        Scan(scene, shelter);
        var afterLeaving = (player.IsVisible, shelter.IsVisibleForPlayer, enemy.IsVisible);

        Assert.Equal((true, false, false), firstScan);
        Assert.Equal((false, true, true), secondScan);
        Assert.Equal((true, false, false), afterLeaving);
        // The player hears "enter" a second time after it is hidden, which the enemy's journal
        // does not show for the enemy.
        Assert.Equal(["enter", "invisible", "enter", "exit", "visible"], playerJournal);
        // The enemy stays in place throughout: it is shown when the player settles and hidden
        // again in the very scan that finds the player gone.
        Assert.Equal(["enter", "invisible", "visible", "invisible"], enemyJournal);
    }

    [Fact]
    public void A_busy_army_is_told_it_enters_at_every_scan_and_never_hidden()
    {
        var (scene, shelter) = Patch();
        var (army, journal) = SoldierArmy(scene, UnitOwnerId.Enemy1, Vector3.Zero, 5);
        army.IsBusy = true;

        Scan(scene, shelter);
        Scan(scene, shelter);
        Scan(scene, shelter);

        // A busy army is not remembered as inside, so each scan treats it as a new arrival and the
        // step that would hide it is not reached.
        Assert.Equal(["enter", "enter", "enter"], journal);
    }

    [Fact]
    public void An_army_that_arrives_as_another_of_the_same_id_leaves_counts_as_staying_and_is_hidden_at_once()
    {
        var (scene, shelter) = Patch();
        var (first, _) = SoldierArmy(scene, UnitOwnerId.Enemy4, Vector3.Zero, 5);
        var (second, secondJournal) = SoldierArmy(scene, UnitOwnerId.Enemy4, Outside, 5);
        Scan(scene, shelter);

        Place(first, Outside);
        Place(second, Vector3.Zero);
        // The second army is inside for this scan alone, yet it is hidden without an "enter":
        // presence is remembered by owner id, so Enemy4 counts as having been there since the scan
        // before.
        Scan(scene, shelter);

        Assert.Equal(["invisible"], secondJournal);
    }

    [Fact]
    public void A_shelter_scans_twice_a_second_from_its_first_frame_and_once_disabled_never_again()
    {
        var (scene, shelter) = Patch();
        var (army, journal) = SoldierArmy(scene, UnitOwnerId.Enemy1, Vector3.Zero, 5);
        // Being busy turns the journal into a scan counter, with one "enter" for each scan.
        army.IsBusy = true;

        // The extra 0.01 s lets the scan due at 1 s happen in spite of frame rounding.
        scene.Host.RunFor(1.01f);
        var whileOn = journal.Count;
        shelter.Enabled = false;
        // Switching the shelter on again does not restart its scans; at two a second, the next 2 s
        // would otherwise add about four entries.
        shelter.Enabled = true;
        scene.Host.RunFor(2f);

        Assert.Equal(3, whileOn); // at 0, 0.5 and 1 s
        Assert.Equal(3, journal.Count);
    }

    private static (EnemyScene Scene, Shelter Shelter) Patch()
    {
        var scene = new EnemyScene();
        var obj = scene.World.CreateObject("Tall Grass", Vector3.Zero);
        var shelter = Shelter.AddTo(obj, 4f);
        return (scene, shelter);
    }

    /// <summary>A bare army of real pistol soldiers standing close around its centre, with a journal of its shelter events.</summary>
    private static (Army Army, List<string> Journal) SoldierArmy(EnemyScene scene, UnitOwnerId id, Vector3 position, int soldiers)
    {
        // Starts with no soldiers so that the count inside depends on the real units added below.
        var army = scene.CreateArmy(id, position, soldiers: 0);
        for (var i = 0; i < soldiers; i++)
        {
            var unit = UnitTemplates.For(UnitType.Pistol).CreateCopy<Unit>(scene.World, position, Quaternion.Identity);
            unit.Init();
            army.AddUnit(unit);
        }

        Place(army, position);
        // The journal is attached after the army is filled and placed, so it holds nothing from
        // the setup.
        var journal = new List<string>();
        army.OnShelterEnter += () => journal.Add("enter");
        army.OnShelterExit += () => journal.Add("exit");
        army.OnArmyBecameVisible += () => journal.Add("visible");
        army.OnArmyBecameInvisible += () => journal.Add("invisible");
        return (army, journal);
    }

    private static void Place(Army army, Vector3 position)
    {
        army.Object.Position = position;
        for (var i = 0; i < army.Units.Count; i++)
        {
            // Soldiers stand 0.3 apart along x, so five of them span 1.2. The army object and its
            // units are moved separately, and both are needed to move an army as a whole.
            army.Units[i].SetPosition(position + new Vector3(0.3f * i, 0, 0));
        }
    }

    private static void Scan(EnemyScene scene, Shelter shelter)
    {
        // Positions were set without stepping the host, so the physics index must be refreshed
        // first; otherwise the scan could query the places the soldiers had before.
        scene.World.GetSystem<PhysicsSystem>()!.RefreshIndex();
        shelter.Scan();
    }
}
