/*
 * Checks when the world calls a component's hooks: creation, enabling, start, tick, late tick,
 * disabling and destruction. HookRecorder components and journal systems write into one shared
 * list, so the order across objects, routines and systems can be compared as a whole. The tests
 * build a scene, step frames, and clear the journal where earlier entries do not matter. Starting
 * the world already fires the created and enabled hooks of active objects; the started hook waits
 * for a step.
 */
using Velkorin.Engine.Core;

namespace Velkorin.Engine.Tests.Core;

public sealed class HookOrderTests
{
    private static System.Collections.IEnumerator EveryFrame(List<string> journal)
    {
        while (true)
        {
            journal.Add("routine");
            yield return null;
        }
    }

    [Fact]
    public void A_new_scene_creates_everything_before_enabling_starts_before_the_first_tick_and_ticks_before_late_ticks()
    {
        var journal = new List<string>();
        var host = TestWorld.Start(scene =>
        {
            var a = scene.CreateObject("a");
            a.Add(new HookRecorder { journal = journal, label = "a", whenStarted = r => r.StartRoutine(EveryFrame(journal)) });
            scene.CreateObject("b", a).Add(new HookRecorder { journal = journal, label = "b" });
        });
        // The systems are added in the reverse of the order they should run in, so the expected
        // journal can only come from their phases.
        host.World.AddSystem(new JournalSystem<Journal.A>(journal, SystemPhase.Presentation, "system.afterLate"));
        host.World.AddSystem(new JournalSystem<Journal.B>(journal, SystemPhase.Navigation, "system.after"));
        host.World.AddSystem(new JournalSystem<Journal.C>(journal, SystemPhase.Physics, "system.before"));

        Assert.Equal(["a.created", "b.created", "a.enabled", "b.enabled"], journal);

        journal.Clear();
        host.Step();
        // StartRoutine runs the routine up to its first yield at once, so its entry falls inside
        // a's start, before b.started. In the second frame it resumes after the ticks and before
        // the Navigation system.
        Assert.Equal(
            ["a.started", "routine", "b.started", "system.before", "a.tick", "b.tick", "system.after", "a.late", "b.late", "system.afterLate"],
            journal);

        journal.Clear();
        host.Step();
        Assert.Equal(
            ["system.before", "a.tick", "b.tick", "routine", "system.after", "a.late", "b.late", "system.afterLate"],
            journal);
    }

    [Theory]
    [InlineData("object")]
    [InlineData("parent")]
    [InlineData("component")]
    [InlineData("reparent")]
    public void Switching_off_disables_once_and_stops_ticks_switching_on_enables_once_and_never_recreates(string what)
    {
        var journal = new List<string>();
        HookRecorder a = null!;
        SceneObject parent = null!, asleep = null!;
        var host = TestWorld.Start(scene =>
        {
            parent = scene.CreateObject("parent");
            a = scene.CreateObject("a", parent).Add(new HookRecorder { journal = journal, label = "a" });
            asleep = scene.CreateObject("asleep");
            asleep.SetActive(false);
        });
        // Four ways to switch the same component off and on: its object, its parent, a move under
        // an inactive object and, as the default case, its own flag. They must look alike in the
        // journal.
        Action<bool> turn = what switch
        {
            "object" => on => a.Object.SetActive(on),
            "parent" => on => parent.SetActive(on),
            "reparent" => on => a.Object.SetParent(on ? parent : asleep),
            _ => on => a.Enabled = on,
        };
        host.Step();
        journal.Clear();

        // The repeated call shows that the hooks follow a change of state and not the call itself.
        turn(false);
        turn(false);
        host.Step(2);
        Assert.Equal(["a.disabled"], journal);
        Assert.False(a.IsActiveAndEnabled);

        turn(true);
        turn(true);
        host.Step();
        // The journal was not cleared, so a.disabled is still at the front. There is no second
        // a.created or a.started, since both happened before the switch.
        Assert.Equal(["a.disabled", "a.enabled", "a.tick", "a.late"], journal);
        Assert.True(a.IsActiveAndEnabled);
    }

    [Fact]
    public void A_component_disabled_in_its_scene_data_is_created_but_starts_only_in_the_frame_after_it_is_enabled()
    {
        var journal = new List<string>();
        HookRecorder a = null!;
        var host = TestWorld.Start(scene => a = scene.CreateObject("a").Add(new HookRecorder { journal = journal, label = "a", Enabled = false }));
        host.Step(3);
        Assert.Equal(["a.created"], journal);

        a.Enabled = true;
        host.Step();

        Assert.Equal(["a.created", "a.enabled", "a.started", "a.tick", "a.late"], journal);
    }

    [Fact]
    public void A_component_switched_off_before_its_start_waits_for_it_through_any_number_of_frames_and_starts_once()
    {
        var journal = new List<string>();
        var (host, a) = TestWorld.WithRecorder(journal);
        // Enabled is cleared before the first step, so the start is still pending. Switching off
        // must neither drop it nor use it up.
        a.Enabled = false;
        host.Step(3);
        a.Enabled = true;
        host.Step(2);

        Assert.Equal(
            ["a.created", "a.enabled", "a.disabled", "a.enabled", "a.started", "a.tick", "a.late", "a.tick", "a.late"],
            journal);
    }

    [Fact]
    public void Components_of_an_inactive_object_are_created_at_its_first_activation_and_start_in_the_next_frame()
    {
        var journal = new List<string>();
        var host = TestWorld.Start(scene =>
        {
            var sleeper = scene.CreateObject("sleeper");
            sleeper.SetActive(false);
            sleeper.Add(new HookRecorder { journal = journal, label = "a" });
            scene.CreateObject("child", sleeper).Add(new HookRecorder { journal = journal, label = "b" });
            scene.CreateObject("waker").Add(new HookRecorder
            {
                journal = journal,
                label = "w",
                whenTicked = w =>
                {
                    // Ticks is raised before the action runs, so 3 means the third frame.
                    if (w.Ticks == 3)
                    {
                        // The search has to return the sleeper's recorder and not the waker's own,
                        // so it must include inactive objects and the sleeper must come first in
                        // the scene.
                        w.World.FindFirst<HookRecorder>(includeInactive: true)!.Object.SetActive(true);
                    }
                },
            });
        });
        host.Step(2);
        Assert.Equal(["w.created", "w.enabled", "w.started", "w.tick", "w.late", "w.tick", "w.late"], journal);

        journal.Clear();
        host.Step();
        // Here a is enabled before b is created, unlike in a new scene, where everything is
        // created first. Both came in while the tick pass was running, so they get no tick or late
        // tick in this frame.
        Assert.Equal(["w.tick", "a.created", "a.enabled", "b.created", "b.enabled", "w.late"], journal);

        journal.Clear();
        host.Step();
        // The woken components tick after w although their objects were created earlier: their
        // place comes from the moment of activation.
        Assert.Equal(["a.started", "b.started", "w.tick", "a.tick", "b.tick", "w.late", "a.late", "b.late"], journal);
    }

    /// <summary>
    /// A destroyed object keeps the rest of its frame (ticks, late ticks, routines); at the end of the frame its
    /// components get their disable and destroy hooks once, children before parents. An object created during a
    /// tick is created and enabled at once and starts and ticks from the next frame.
    /// </summary>
    [Fact]
    public void Objects_created_and_destroyed_during_a_tick_leave_the_pass_intact_and_are_destroyed_at_the_end_of_the_frame()
    {
        var journal = new List<string>();
        SceneObject before = null!, after = null!, afterChild = null!, never = null!;
        HookRecorder Recorder(string label) => new() { journal = journal, label = label };
        var host = TestWorld.Start(scene =>
        {
            before = scene.CreateObject("before");
            before.Add(Recorder("before"));
            scene.CreateObject("spawner").Add(new HookRecorder
            {
                journal = journal,
                label = "spawner",
                whenTicked = s =>
                {
                    if (s.Ticks != 1)
                    {
                        return;
                    }

                    s.World.CreateObject("spawned").Add(Recorder("spawned"));
                    // The parent's destruction reaches afterChild a second time, and after is
                    // destroyed twice; the journal must still show one pair of hooks for each. The
                    // object never was inactive from the start, so its component was not created
                    // and gets no hooks.
                    before.Destroy();
                    afterChild.Destroy();
                    after.Destroy();
                    after.Destroy();
                    never.Destroy();
                    Assert.True(after.IsDestroyed);
                    // The destroyed object is no longer found, though its late tick is still to
                    // come in this frame.
                    Assert.NotSame(before, s.World.FindFirst<HookRecorder>()!.Object);
                },
            });
            after = scene.CreateObject("after");
            after.Add(Recorder("after"));
            afterChild = scene.CreateObject("afterChild", after);
            afterChild.Add(Recorder("afterChild"));
            never = scene.CreateObject("never");
            never.SetActive(false);
            never.Add(Recorder("never"));
        });
        journal.Clear();

        host.Step();
        Assert.Equal(
        [
            "before.started", "spawner.started", "after.started", "afterChild.started",
            "before.tick", "spawner.tick", "spawned.created", "spawned.enabled", "after.tick", "afterChild.tick",
            "before.late", "spawner.late", "after.late", "afterChild.late",
            "before.disabled", "before.destroyed", "afterChild.disabled", "afterChild.destroyed", "after.disabled", "after.destroyed",
        ], journal);

        journal.Clear();
        host.Step(2);
        Assert.Equal(["spawned.started", "spawner.tick", "spawned.tick", "spawner.late", "spawned.late", "spawner.tick", "spawned.tick", "spawner.late", "spawned.late"], journal);
        // Only spawner and spawned remain; the inactive object is gone as well, although no hook
        // reported it.
        Assert.Equal(2, host.World.ComponentCount);
        Assert.Equal(["spawner", "spawned"], host.World.Scenes.ActiveScene!.Roots.Select(o => o.Name));
    }
}
