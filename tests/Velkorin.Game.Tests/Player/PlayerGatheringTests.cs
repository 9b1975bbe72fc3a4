/*
 * Checks the player's gathering state: the repeated scan that collects strays and starts fights,
 * the steering, and the collider that follows the army's border. Tests place strays or enemies
 * near the player before gathering starts, because the first scan comes in the very first frame
 * and one step then shows its result. Ownership tells whether a stray was collected; the state id
 * and both armies' targets tell whether a fight began. The steering tests walk for 90 frames and
 * judge the final position, in the world or on the camera's screen.
 */
using System.Numerics;
using Velkorin.Engine.Physics;

namespace Velkorin.Game.Tests.Player;

public sealed class PlayerGatheringTests
{
    public enum StrayPlacement
    {
        /// <summary>As built: the hit sphere on a child of the soldier.</summary>
        UnderTheSoldier,

        /// <summary>The hit sphere moved to the top of the scene: its object has no parent.</summary>
        WithoutParent,

        /// <summary>The hit sphere moved under a plain object that carries no soldier.</summary>
        UnderAPlainObject,
    }

    /// <summary>
    /// The stray stands within reach in all three cases; only the parent of its hit sphere differs.
    /// The case without a parent also shows that the scan copes with a null parent.
    /// </summary>
    [Theory]
    [InlineData(StrayPlacement.UnderTheSoldier, true)]
    [InlineData(StrayPlacement.WithoutParent, false)]
    [InlineData(StrayPlacement.UnderAPlainObject, false)]
    public void A_stray_is_collected_only_through_the_parent_of_the_collider_the_scan_meets(StrayPlacement placement, bool collected)
    {
        var scene = new PlayerScene();
        var stray = scene.CreateStray(new Vector3(0.8f, 0, 0));
        var hitSphere = stray.Object.GetInChildren<Collider>()!.Object;
        if (placement == StrayPlacement.WithoutParent)
        {
            hitSphere.SetParent(null);
        }
        else if (placement == StrayPlacement.UnderAPlainObject)
        {
            // The plain parent is created where the stray stands, so that only the missing soldier
            // sets this case apart.
            hitSphere.SetParent(scene.World.CreateObject("Plain", stray.Object.Position));
        }

        scene.Controller.StartGatheringState();
        scene.Host.Step();

        Assert.Equal(collected, scene.Army.Units.Contains(stray));
        Assert.Equal(collected ? UnitOwnerId.Player : UnitOwnerId.NoOwner, stray.OwnerId);
    }

    [Fact]
    public void A_soldier_that_has_an_owner_is_never_collected()
    {
        var scene = new PlayerScene();
        // The enemy army itself is empty and far off, so its soldier beside the player is what the
        // scan can meet.
        var enemy = scene.CreateEnemy(new Vector3(30, 0, 30), soldiers: 0);
        var owned = scene.CreateStray(new Vector3(0.8f, 0, 0));
        enemy.AddUnit(owned);

        scene.Controller.StartGatheringState();
        scene.Host.Step(3);

        Assert.Equal(UnitOwnerId.Enemy1, owned.OwnerId);
        Assert.DoesNotContain(owned, scene.Army.Units);
        // Meeting a single soldier of an enemy army does not start a fight either.
        Assert.Equal("Gathering", scene.StateId);
    }

    /// <summary>
    /// The cases are an idle enemy, a busy enemy, and an idle army that carries the player's own
    /// id.
    /// </summary>
    [Theory]
    [InlineData(UnitOwnerId.Enemy2, false, true)]
    [InlineData(UnitOwnerId.Enemy2, true, false)]
    [InlineData(UnitOwnerId.Player, false, false)]
    public void Touching_an_army_starts_a_fight_only_when_it_is_an_idle_enemy(UnitOwnerId id, bool busy, bool fights)
    {
        var scene = new PlayerScene();
        var other = scene.CreateEnemy(new Vector3(1, 0, 0), id: id);
        other.IsBusy = busy;
        var collisions = 0;
        scene.Gathering.OnArmyCollision += () => collisions++;

        scene.Controller.StartGatheringState();
        scene.Host.Step();

        Assert.Equal(fights ? "Fighting" : "Gathering", scene.StateId);
        Assert.Equal(fights ? 1 : 0, collisions);
        // A fight links both sides, so each army must have the other as its target, or neither has
        // one.
        Assert.Equal(fights ? scene.Army : null, other.FightingTarget);
        Assert.Equal(fights ? other : null, scene.Army.FightingTarget);
    }

    [Fact]
    public void One_scan_that_meets_two_idle_enemies_starts_both_fights_and_ends_on_the_later()
    {
        var scene = new PlayerScene();
        var first = scene.CreateEnemy(new Vector3(1, 0, 0), id: UnitOwnerId.Enemy1);
        var second = scene.CreateEnemy(new Vector3(-1, 0, 0), id: UnitOwnerId.Enemy2);
        var journal = new List<string>();
        // Each entry names the target at the moment of the attack, so the journal keeps the order
        // in which the enemies were met.
        scene.Army.OnArmyStartAttack += () => journal.Add($"attack {scene.Army.FightingTarget!.Id}");
        scene.Gathering.OnArmyCollision += () => journal.Add("collision");
        scene.Controller.StartGatheringState();

        scene.Host.Step();

        // The order is the overlap query's; whichever came second is the target the player keeps.
        Assert.Equal(4, journal.Count);
        // Odd places hold the collisions, so each attack is announced before its own collision,
        // and the first fight does not cut the scan short.
        Assert.Equal(["collision", "collision"], journal.Where((_, i) => i % 2 == 1));
        var later = journal[2] == "attack Enemy1" ? first : second;
        Assert.Same(later, scene.Army.FightingTarget);
        // The enemy met first keeps the player as its target, although the player has turned to
        // the other one.
        Assert.Same(scene.Army, first.FightingTarget);
        Assert.Same(scene.Army, second.FightingTarget);
        Assert.Equal("Fighting", scene.StateId);
    }

    [Fact]
    public void The_scan_runs_at_its_frequency_at_most_once_a_frame_and_catches_up_after_a_long_frame()
    {
        // 16 scans a second and frames of 1/32 s, both exact in binary: a scan every other frame, the first at once.
        var scene = new PlayerScene(configure: player => player.Require<Velkorin.Player.PlayerGatheringState>().scanFrequency = 16);
        scene.Controller.StartGatheringState();
        // In units of 1/32 s a scan is worth 2. The long frame adds 10 and its one scan pays 2,
        // leaving 8 owed. Each short frame then adds 1 and pays 2, so eight frames clear the debt,
        // the ninth is a regular scan, and every other frame follows again.
        float[] frames = [1 / 32f, 1 / 32f, 1 / 32f, 1 / 32f, 0.3125f, .. Enumerable.Repeat(1 / 32f, 12)];
        var scanned = new List<bool>();
        var pending = new List<Unit>();
        foreach (var seconds in frames)
        {
            // A fresh stray inside the border every frame: it is collected exactly in the frames that scan.
            pending.Add(scene.CreateStray(scene.Player.Position + new Vector3(0.3f, 0, 0)));
            scene.Host.FixedStep = seconds;
            scene.Host.Step();
            // Strays from frames without a scan stay pending and are taken by the next one. A
            // fresh stray is there each frame, so a count above zero means exactly that this frame
            // scanned.
            scanned.Add(pending.RemoveAll(u => u.OwnerId == UnitOwnerId.Player) > 0);
        }

        // After the long frame (five intervals) the timer stays behind: nine frames in a row scan before it catches up.
        bool[] expected = [true, false, true, false, true, .. Enumerable.Repeat(true, 9), false, true, false];
        Assert.Equal(expected, scanned);
    }

    [Fact]
    public void A_joystick_at_rest_holds_the_army_and_half_a_deflection_walks_it_as_far_as_a_full_one()
    {
        // Every walk gets its own scene, so the end positions start from the same point and can be
        // compared exactly.
        Vector3 Walk(Vector2 stick)
        {
            var scene = new PlayerScene();
            scene.Controller.StartGatheringState();
            scene.Script.Steer(stick);
            scene.Host.Step(90);
            return scene.Player.Position;
        }

        var rest = Walk(Vector2.Zero);
        var tiny = Walk(new Vector2(1e-6f, 0));
        var half = Walk(new Vector2(0, 0.5f));
        var full = Walk(new Vector2(0, 1));
        var right = Walk(new Vector2(1, 0));

        Assert.Equal(Vector3.Zero, rest);
        // A deflection of a millionth counts as rest instead of being scaled up to a full walk.
        Assert.Equal(Vector3.Zero, tiny);
        // Exact equality: only the stick's direction matters, not how far it is pushed.
        Assert.Equal(full, half);
        Assert.True(full.Z > 3f && MathF.Abs(full.X) < 0.5f, $"screen up walks +Z: {full}");
        Assert.True(right.X < -3f && MathF.Abs(right.Z) < 0.5f, $"screen right walks −X, the camera's right: {right}");
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 1f)]
    [InlineData(0f, -1f)]
    public void The_army_walks_where_the_stick_points_on_the_cameras_screen(float horizontal, float vertical)
    {
        var scene = new PlayerScene();
        // The size is set before the first projection, so both screen points are measured on the
        // same screen.
        scene.World.Screen.Resize(1280, 720);
        var camera = scene.World.FindByTag("MainCamera")!.Require<Velkorin.Engine.Rendering.CameraView>();
        var before = camera.WorldToScreenPoint(scene.Player.Position);
        scene.Controller.StartGatheringState();
        scene.Script.Steer(new Vector2(horizontal, vertical));

        scene.Host.Step(90);

        // Screen y grows downward.
        var after = camera.WorldToScreenPoint(scene.Player.Position);
        // The Y difference is reversed to make up positive: going from 400 to 300 on screen gives
        // +100.
        var moved = Vector2.Normalize(new Vector2(after.X - before.X, before.Y - after.Y));
        // A dot product above 0.95 allows about 18 degrees of error. An army that did not move
        // gives NaN, which fails the comparison too.
        Assert.True(Vector2.Dot(moved, new Vector2(horizontal, vertical)) > 0.95f, $"moved {moved} on screen");
    }

    [Fact]
    public void The_collider_follows_the_border_as_the_army_grows()
    {
        var scene = new PlayerScene();
        for (var i = 0; i < 6; i++)
        {
            // Six strays from X 0 to 1.5, all close enough to be collected within the two steps
            // below.
            scene.CreateStray(new Vector3(0.3f * i, 0, 0.5f));
        }

        scene.Controller.StartGatheringState();
        scene.Host.Step(2);

        // Four starting soldiers and six strays. This proves that the army grew, so the radius
        // below is not just the starting one.
        Assert.Equal(10, scene.Army.Units.Count);
        Assert.Equal(scene.Army.BorderRadius, scene.Player.Require<SphereCollider>().Radius);
    }
}
