/*
 * Tests the level flow from launch screen to win or loss, and what each transition does to the
 * screens, the camera, the stored level and the analytics and social reports. Most tests start
 * through StartInGathering, provoke a fight with FightWith and then check state and side effects.
 * Enemies stand far from the player, so nothing collides until a test moves an army or starts a
 * fight itself. The remaining tests cover the joystick under buttons, the level caption and
 * screens without listeners.
 */
using System.Numerics;
using Velkorin.Engine.Cameras;
using Velkorin.Engine.Input;
using Velkorin.Engine.Ui;
using Velkorin.Game.Tests.Armies;
using Velkorin.LevelManagement;
using Velkorin.Player;

namespace Velkorin.Game.Tests.Levels;

/// <summary>
/// Classes in the same xUnit collection do not run in parallel with each other; the end-to-end
/// level test belongs to this one too.
/// </summary>
[Collection(ArmyDeathCollection.Name)]
public sealed class LevelFlowTests
{
    /// <summary>
    /// About 35 units from the player's start at the origin, yet inside the 80 by 80 ground. The
    /// negated vector gives the opposite corner.
    /// </summary>
    private static readonly Vector3 Far = new(25, 0, 25);

    private static (UnitType, int, Vector3)[] OneWeakEnemy(GameLevel level) => [(UnitType.Pistol, 1, Far)];

    /// <summary>
    /// The game opens the stored level, so a test that names a level other than Level1 must pass
    /// the same name as stored; otherwise WaitForLaunch fails. Enter presses play on the launch
    /// screen.
    /// </summary>
    private static LevelFlowGame StartInGathering(Func<GameLevel, (UnitType, int, Vector3)[]> enemies, string level = "Level1", string? stored = null)
    {
        var game = new LevelFlowGame(enemies, stored);
        game.WaitForLaunch(level);
        game.Press(KeyCode.Enter);
        Assert.Equal("Gathering", game.State);
        return game;
    }

    [Fact]
    public void Play_leads_from_the_launch_screen_to_gathering_which_starts_the_player_and_shows_the_army_displays()
    {
        var game = new LevelFlowGame(OneWeakEnemy);
        game.WaitForLaunch("Level1");
        Assert.True(game.Screen<LevelLaunchStateUI>().IsShown);
        // The army displays' canvas is off during launch and turned on by gathering, which the
        // last assertion of this test checks.
        Assert.False(game.World.FindByTag("DynamicCanvas")!.Get<ScreenCanvas>()!.Enabled);

        game.Screen<LevelLaunchStateUI>().playButton.Click();
        game.Host.Step();

        Assert.Equal("Gathering", game.State);
        Assert.False(game.Screen<LevelLaunchStateUI>().IsShown);
        Assert.True(game.Screen<LevelGatheringStateUI>().IsShown);
        Assert.Equal("Level 1", game.Screen<LevelGatheringStateUI>().currentLevelText.Text);
        Assert.Equal("Gathering", game.World.FindFirst<PlayerController>()!.StateMachine.CurrentStateId);
        Assert.All(game.Enemies(), e => Assert.Equal("Wandering", e.CurrentStateId));
        Assert.True(game.World.FindByTag("DynamicCanvas")!.Get<ScreenCanvas>()!.Enabled);
    }

    [Fact]
    public void Winning_Level1_stores_Level2_frames_the_fight_and_reports_start_then_win_to_both_services_in_order()
    {
        var game = StartInGathering(OneWeakEnemy);
        var enemy = game.Enemies()[0];

        // Two seconds are plenty for the scan to notice the touch; the call returns on the first
        // frame of the battle, while both armies still stand.
        game.FightWith(enemy, "Battle", seconds: 2f);
        var rig = game.World.FindFirst<CameraRig>()!;
        var group = game.World.FindFirst<CameraTargetGroup>()!;
        Assert.True(group.Contains(game.PlayerArmy.Object) && group.Contains(enemy.Object));
        Assert.True(game.Screen<LevelBattleStateUI>().IsShown);
        // The rig takes up the new camera a frame after the state change: child 1 in battle, child
        // 0 while gathering.
        game.Host.Step();
        Assert.Equal(1, rig.LiveChild);

        game.FightWith(enemy, "Win");

        Assert.Equal("Level2", game.Store.GetText("Level", "none"));
        Assert.True(game.Screen<LevelWinStateUI>().IsShown);
        Assert.False(game.Screen<LevelBattleStateUI>().IsShown);
        Assert.Equal(0, group.MemberCount);
        // The full list is compared, so order and count matter: activation comes once and first,
        // and each event is followed by its own send.
        Assert.Equal(
        [
            """{"call":"activate","accepted":true,"sessionTimeoutSeconds":300}""",
            """{"call":"event","name":"level_start","parameters":{"level":1}}""",
            """{"call":"send"}""",
            """{"call":"event","name":"level_finish","parameters":{"level":1,"result":"win","progress":100}}""",
            """{"call":"send"}""",
        ], game.Analytics);
        Assert.Equal(
            """{"call":"logEvent","name":"Level_completed","valueToSum":null,"parameters":{"fb_level":1}}""",
            game.Social.Last());

        // Next level loads Level2 and starts it again from its launch screen.
        game.Press(KeyCode.Enter);
        game.WaitForLaunch("Level2");
        // The last record is the send after the event, so it is dropped before the end of the
        // joined text is compared.
        Assert.EndsWith("""{"call":"event","name":"level_start","parameters":{"level":2}}""", string.Join("\n", game.Analytics.SkipLast(1)));
    }

    [Fact]
    public void A_loss_reports_lose_and_the_loss_screen_restarts_the_level_which_reports_its_start_again()
    {
        // Twelve machine guns against the player's five units make the loss certain enough to wait
        // for.
        var game = StartInGathering(_ => [(UnitType.MachineGun, 12, Far)]);

        game.FightWith(game.Enemies()[0], "Loss");

        Assert.True(game.Screen<LevelLossStateUI>().IsShown);
        // "none" is the fallback passed to GetText, so this shows that a loss writes no level.
        Assert.Equal("none", game.Store.GetText("Level", "none"));
        Assert.Contains("""{"call":"event","name":"level_finish","parameters":{"level":1,"result":"lose","progress":0}}""", game.Analytics);

        game.Press(KeyCode.R);
        game.WaitForLaunch("Level1");
        // The restart is reported before the reload and the start after it, each with its own
        // send, hence four records.
        Assert.Equal(
        [
            """{"call":"event","name":"level_restart","parameters":{"level":1}}""",
            """{"call":"send"}""",
            """{"call":"event","name":"level_start","parameters":{"level":1}}""",
            """{"call":"send"}""",
        ], game.Analytics.TakeLast(4));
    }

    [Fact]
    public void Restart_from_the_gathering_screen_reports_the_restart_and_reloads_the_same_level()
    {
        var game = StartInGathering(OneWeakEnemy, "Level4", stored: "Level4");
        // The scene name is the same before and after a restart, so a different controller
        // instance is the proof that the level was really rebuilt.
        var before = game.Controller;

        game.Screen<LevelGatheringStateUI>().restartButton.Click();
        game.WaitForLaunch("Level4");

        Assert.NotSame(before, game.Controller);
        Assert.Contains("""{"call":"logEvent","name":"Level_restarted","valueToSum":null,"parameters":{"fb_level":4}}""", game.Social);
        Assert.Equal(
        [
            """{"call":"event","name":"level_restart","parameters":{"level":4}}""",
            """{"call":"send"}""",
            """{"call":"event","name":"level_start","parameters":{"level":4}}""",
            """{"call":"send"}""",
        ], game.Analytics.TakeLast(4));
    }

    [Fact]
    public void With_three_enemies_the_first_one_beaten_returns_the_level_to_gathering_and_sets_the_others_wandering()
    {
        // The enemies stand in three different corners, at least 50 units apart, so that the fight
        // with the first does not draw in the others.
        var game = StartInGathering(_ => [(UnitType.Pistol, 1, Far), (UnitType.Pistol, 1, -Far), (UnitType.Pistol, 1, new Vector3(-25, 0, 25))]);
        var enemies = game.Enemies();
        var battle = game.World.FindFirst<LevelBattleState>()!;
        Assert.Equal(3, battle.RemainingEnemiesAmount);

        // Waiting for the battle first is essential: the level is already gathering, so waiting
        // for "Gathering" alone would return at once without a fight.
        game.FightWith(enemies[0], "Battle", seconds: 2f);
        game.FightWith(enemies[0], "Gathering");

        Assert.Equal(2, battle.RemainingEnemiesAmount);
        Assert.True(game.Screen<LevelGatheringStateUI>().IsShown);
        Assert.False(enemies[0].Object.ActiveSelf);
        Assert.Equal("Gathering", game.World.FindFirst<PlayerController>()!.StateMachine.CurrentStateId);
        Assert.Equal(["Wandering", "Wandering"], enemies.Skip(1).Select(e => e.CurrentStateId));
        game.Host.Step();
        Assert.Equal(0, game.World.FindFirst<CameraRig>()!.LiveChild);
    }

    [Fact]
    public void An_enemy_beaten_by_another_enemy_lowers_the_count_so_beating_the_other_wins_the_level()
    {
        // The two enemies stand 2 units apart and far from the player, and three machine guns
        // against one pistol settle who survives.
        var game = StartInGathering(_ => [(UnitType.MachineGun, 3, Far), (UnitType.Pistol, 1, Far + new Vector3(2, 0, 0))]);
        var (strong, weak) = (game.Enemies()[0], game.Enemies()[1]);
        var battle = game.World.FindFirst<LevelBattleState>()!;

        // The fight is started directly through the manager, since idle enemies do not seek each
        // other. The player takes no part, so the level stays in gathering while the count falls
        // from 2 to 1.
        game.World.FindFirst<FightsManager>()!.StartFight(strong.Army, weak.Army);
        for (var i = 0; i < 3600 && weak.Army.Health > 0f; i++)
        {
            game.Host.Step();
        }

        Assert.Equal("Gathering", game.State);
        Assert.Equal(1, battle.RemainingEnemiesAmount);

        // The player then beats the survivor, the last enemy standing.
        game.Host.Step(120);
        // Only this enemy is left to count, so beating it leads to the win rather than back to
        // gathering.
        game.FightWith(strong, "Battle", seconds: 2f);
        game.FightWith(strong, "Win");
    }

    [Fact]
    public void A_collision_while_already_in_battle_enters_the_battle_again_with_the_new_opponent()
    {
        var game = StartInGathering(_ => [(UnitType.MachineGun, 6, Far), (UnitType.Pistol, 1, -Far)]);
        var (first, second) = (game.Enemies()[0], game.Enemies()[1]);
        game.FightWith(first, "Battle", seconds: 2f);
        var group = game.World.FindFirst<CameraTargetGroup>()!;
        Assert.True(group.Contains(first.Object));

        // The player's army, free again, touches another idle army while the level is still in battle.
        game.PlayerArmy.IsBusy = false;
        // Only the player is put back to gathering; the level itself stays in battle, which is the
        // situation under test.
        game.World.FindFirst<PlayerController>()!.StartGatheringState();
        // The level's state reads "Battle" before and after, so the loop waits for the army's
        // target to change instead. The army is put beside the second enemy again on every frame,
        // so it cannot drift out of touch before the scan sees it.
        for (var i = 0; i < 60 && game.PlayerArmy.FightingTarget != second.Army; i++)
        {
            game.PlayerArmy.Object.Position = second.Object.Position + new Vector3(1.5f, 0, 0);
            game.Host.Step();
        }

        Assert.Equal("Battle", game.State);
        Assert.Same(second.Army, game.PlayerArmy.FightingTarget);
        // Entering the battle again must drop the old opponent from the camera group, or the view
        // would go on framing an army that is no longer in the fight.
        Assert.False(group.Contains(first.Object));
        Assert.True(group.Contains(second.Object) && group.Contains(game.PlayerArmy.Object));
        Assert.True(game.Screen<LevelBattleStateUI>().IsShown);
    }

    [Fact]
    public void Winning_the_last_level_saves_nothing_and_its_next_level_is_Level2()
    {
        // The store already holds Level20, so an unchanged value means that no further level was
        // written. After the last level the game goes on with Level2, not Level1.
        var game = StartInGathering(OneWeakEnemy, "Level20", stored: "Level20");

        game.FightWith(game.Enemies()[0], "Battle", seconds: 2f);
        game.FightWith(game.Enemies()[0], "Win");
        Assert.Equal("Level20", game.Store.GetText("Level", "none"));
        Assert.Contains("""{"call":"event","name":"level_finish","parameters":{"level":20,"result":"win","progress":100}}""", game.Analytics);

        game.Screen<LevelWinStateUI>().nextLevelButton.Click();
        game.WaitForLaunch("Level2");
    }

    [Fact]
    public void A_press_on_a_shown_button_never_steers_the_army_while_one_elsewhere_does()
    {
        var game = new LevelFlowGame(OneWeakEnemy);
        game.WaitForLaunch("Level1");
        var joystick = game.World.FindFirst<OnScreenJoystick>()!;
        // Both button centres are taken up front, so the same screen point can be pressed while
        // its button is hidden and again while it is shown.
        var play = game.Screen<LevelLaunchStateUI>().playButton.Rect.Center;
        var restart = game.Screen<LevelGatheringStateUI>().restartButton.Rect.Center;

        // The gathering screen's restart button is hidden on the launch screen: a press there steers.
        game.World.Input.SetPointer(restart, held: true);
        game.Host.Step();
        Assert.True(joystick.IsInUse);
        game.World.Input.SetPointer(restart, held: false);
        game.Host.Step();

        game.World.Input.SetPointer(play, held: true);
        game.Host.Step();
        Assert.False(joystick.IsInUse);
        // The click completes on release, so the state is checked only after this frame.
        game.World.Input.SetPointer(play, held: false);
        game.Host.Step();
        Assert.Equal("Gathering", game.State);

        // The very point that steered the army on the launch screen now lies on a shown button and
        // must leave the joystick alone.
        game.World.Input.SetPointer(restart, held: true);
        game.Host.Step();
        Assert.False(joystick.IsInUse);
    }

    /// <summary>
    /// A run of digits counts as one group: "Level12" becomes "Level 12", not "Level 1 2", and no
    /// blank is put before the first capital.
    /// </summary>
    [Theory]
    [InlineData(GameLevel.Level1, "Level 1")]
    [InlineData(GameLevel.Level12, "Level 12")]
    [InlineData(GameLevel.Level20, "Level 20")]
    public void The_gathering_caption_puts_a_blank_before_each_run_of_capitals_and_digits(GameLevel level, string caption)
        => Assert.Equal(caption, LevelGatheringStateUI.CaptionOf(level));

    [Fact]
    public void Hiding_the_gathering_screen_leaves_the_army_displays_on_and_screens_without_listeners_ignore_clicks()
    {
        var game = new LevelFlowGame(OneWeakEnemy);
        game.WaitForLaunch("Level1");
        var gathering = game.Screen<LevelGatheringStateUI>();

        // The screens are shown and hidden by hand, without a state change, so the canvas can only
        // have been turned on by the gathering screen's Show.
        gathering.Show();
        gathering.Hide();
        game.Screen<LevelBattleStateUI>().Show();

        Assert.False(gathering.IsShown);
        Assert.True(game.World.FindByTag("DynamicCanvas")!.Get<ScreenCanvas>()!.Enabled);
        var lonely = game.World.CreateObject("Lonely Screen");
        lonely.Add(new ScreenCanvas());
        var button = lonely.Add(new ButtonControl());
        // Nothing listens to this screen's restart, so the click must pass without an exception
        // and leave the screen shown.
        var screen = lonely.Add(new LevelLossStateUI { restartButton = button });
        game.Host.Step();
        button.Click();
        Assert.True(screen.IsShown);
    }
}
