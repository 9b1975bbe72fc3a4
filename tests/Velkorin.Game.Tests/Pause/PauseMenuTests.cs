/*
 * Plays whole levels on a headless host and checks that the pause menu stops the world, lets it go
 * on unchanged, and leads to restart and quit. Each test drives a LevelFlowGame by key presses and
 * button clicks, then steps the host and compares world counters before and after. Host steps and
 * world frames are different clocks: the host keeps stepping while paused, but the world's frame
 * count stands still. Run uses that difference to compare a paused fight with an unpaused one.
 */
using System.Collections;
using System.Numerics;
using Velkorin.Engine.Core;
using Velkorin.Engine.Input;
using Velkorin.Engine.Physics;
using Velkorin.Game.Tests.Armies;
using Velkorin.Game.Tests.Levels;
using Velkorin.Game.Tests.Replay;
using Velkorin.LevelManagement;
using Velkorin.Pause;

namespace Velkorin.Game.Tests.Pause;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other, which matters because
/// the fights here raise army events.
/// </summary>
[Collection(ArmyDeathCollection.Name)]
public sealed class PauseMenuTests
{
    /// <summary>
    /// The level argument is ignored, so each level that asks gets the same enemy.
    /// </summary>
    private static (UnitType, int, Vector3)[] OneEnemyNear(GameLevel level) => [(UnitType.Pistol, 3, new Vector3(12, 0, 0))];

    private static LevelFlowGame InGathering()
    {
        var game = new LevelFlowGame(OneEnemyNear);
        game.WaitForLaunch("Level1");
        game.Press(KeyCode.Enter);
        Assert.Equal("Gathering", game.State);
        return game;
    }

    /// <summary>
    /// The key is down for exactly one host step. It is released after that step, so two calls in a
    /// row count as two presses, as the gamepad test needs.
    /// </summary>
    private static void Hold(LevelFlowGame game, KeyCode key)
    {
        game.World.Input.SetKey(key, held: true);
        game.Host.Step();
        game.World.Input.SetKey(key, held: false);
    }

    [Fact]
    public void While_paused_nothing_of_the_world_runs_but_the_menu_and_resume_goes_on_from_there()
    {
        var game = InGathering();
        var probe = game.World.CreateObject("Probe").Add(new Probe());
        game.Host.Step(3);
        var menu = game.World.FindFirst<PauseMenu>(includeInactive: true)!;
        var physics = game.World.RequireSystem<PhysicsSystem>();

        Hold(game, KeyCode.Escape);
        Assert.True(menu.IsOpen && game.World.IsPaused && menu.mainPage.Enabled);
        // The baseline is taken after the step that opened the menu, so that step cannot blur the
        // comparison with the 120 paused ones.
        var (frame, time, ticks, resumes, steps) = (game.World.Time.FrameCount, game.World.Time.ElapsedPrecise, probe.Ticks, probe.Resumes, physics.StepCount);
        game.Host.Step(120);

        Assert.Equal((frame, time, ticks, resumes, steps), (game.World.Time.FrameCount, game.World.Time.ElapsedPrecise, probe.Ticks, probe.Resumes, physics.StepCount));
        // The time scale stays at 1, so the pause must not work by setting it to zero.
        Assert.Equal(1f, game.World.Time.TimeScale);

        menu.resumeButton.Click();
        game.Host.Step();
        Assert.False(menu.IsOpen || game.World.IsPaused || menu.mainPage.Enabled);
        // One host step after the click must already be one full world frame, with one tick and
        // one routine resume: nothing is lost or made up for.
        Assert.Equal((frame + 1, ticks + 1, resumes + 1), (game.World.Time.FrameCount, probe.Ticks, probe.Resumes));
    }

    [Fact]
    public void A_fight_paused_in_the_middle_replays_exactly_as_one_never_paused()
    {
        var unpaused = Run(pauseAt: -1);

        Assert.Equal(unpaused, Run(pauseAt: 150));
        // Guards the comparison: if no fight had begun, two equal runs would say little about
        // pausing one.
        Assert.NotEqual("Gathering", unpaused.Item2);
    }

    [Fact]
    public void Esc_opens_only_while_the_level_is_played_and_gamepad_Start_toggles_it_too()
    {
        var game = new LevelFlowGame(OneEnemyNear);
        game.WaitForLaunch("Level1");
        var menu = game.World.FindFirst<PauseMenu>(includeInactive: true)!;
        // The level is launched but Enter has not started play yet, so the key must do nothing.
        Hold(game, KeyCode.Escape);
        Assert.False(menu.IsOpen);

        game.Press(KeyCode.Enter);
        Hold(game, KeyCode.GamepadStart);
        Assert.True(menu.IsOpen);
        Hold(game, KeyCode.GamepadStart);
        Assert.False(menu.IsOpen || game.World.IsPaused);
    }

    [Fact]
    public void Restart_from_the_menu_is_the_gathering_screens_restart_with_its_report_and_Quit_asks_the_host_to_stop()
    {
        var game = InGathering();
        var menu = game.World.FindFirst<PauseMenu>(includeInactive: true)!;
        Hold(game, KeyCode.Escape);

        menu.restartButton.Click();
        game.WaitForLaunch("Level1");

        Assert.False(game.World.IsPaused);
        Assert.Contains(game.Analytics, line => line.Contains("restart", StringComparison.OrdinalIgnoreCase));

        // Play has to be started again after the restart, because the menu opens only while the
        // level is played. The menu is also looked up afresh instead of reusing the reference from
        // before the restart.
        game.Press(KeyCode.Enter);
        menu = game.World.FindFirst<PauseMenu>(includeInactive: true)!;
        Hold(game, KeyCode.Escape);
        menu.quitButton.Click();
        Assert.True(game.World.QuitRequested);
    }

    /// <summary>
    /// Plays 400 world frames and returns state hash, flow state and frame count, which the caller
    /// compares as one tuple. A pauseAt of -1 never pauses, since the frame difference starts at 0
    /// and only grows.
    /// </summary>
    private static (ulong, string?, long) Run(int pauseAt)
    {
        var game = InGathering();
        var enemy = game.Enemies()[0];
        // Puts the armies 1.5 units apart so that the fight falls well within the 400 frames.
        game.PlayerArmy.Object.Position = enemy.Object.Position + new Vector3(1.5f, 0, 0);
        var menu = game.World.FindFirst<PauseMenu>(includeInactive: true)!;
        var start = game.World.Time.FrameCount;
        while (game.World.Time.FrameCount - start < 400)
        {
            if (game.World.Time.FrameCount - start == pauseAt && !menu.IsOpen)
            {
                Hold(game, KeyCode.Escape);
                Assert.True(menu.IsOpen);
                game.Host.Step(90);
                Hold(game, KeyCode.Escape);
                Assert.False(menu.IsOpen);
                // Clears the trigger so the run pauses once, even if the frame count still equals
                // pauseAt after the menu closes.
                pauseAt = -1;
                continue;
            }

            game.Host.Step();
        }

        return (StateHash.Of(game.World), game.State, game.World.Time.FrameCount - start);
    }

    /// <summary>
    /// Counts ticks and routine resumes separately, because a pause has to stop both ways of
    /// running per-frame code.
    /// </summary>
    private sealed class Probe : SceneComponent
    {
        public int Ticks { get; private set; }

        public int Resumes { get; private set; }

        protected override void OnStarted() => StartRoutine(Count());

        protected override void OnTick() => Ticks++;

        private IEnumerator Count()
        {
            while (true)
            {
                Resumes++;
                yield return null;
            }
        }
    }
}
