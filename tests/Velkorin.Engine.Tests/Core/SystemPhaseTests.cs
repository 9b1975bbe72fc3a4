/*
 * Checks that systems run by their declared phase, not by the order in which they joined. The
 * first test adds components that bring in their systems on first use, in three different orders,
 * and expects the same list each time. The second adds journal-writing systems by hand, steps one
 * frame and compares both the journal and the world's system list.
 */
using Velkorin.Engine.Core;
using Velkorin.Engine.Effects;
using Velkorin.Engine.Navigation;
using Velkorin.Engine.Physics;

namespace Velkorin.Engine.Tests.Core;

public sealed class SystemPhaseTests
{
    [Theory]
    [InlineData("agent", "emitter", "collider")]
    [InlineData("collider", "agent", "emitter")]
    [InlineData("emitter", "collider", "agent")]
    public void Systems_that_join_on_first_use_run_in_the_declared_order_whatever_enabled_first(string first, string second, string third)
    {
        var host = TestWorld.Start(scene =>
        {
            foreach (var what in (string[])[first, second, third])
            {
                var obj = scene.CreateObject(what);
                _ = what switch
                {
                    "agent" => (SceneComponent)obj.Add(new NavigationAgent()),
                    "emitter" => obj.Add(new ParticleEmitter()),
                    _ => obj.Add(new SphereCollider()),
                };
            }
        });

        Assert.Equal(
            [typeof(PhysicsSystem), typeof(ParticleSystemRunner), typeof(NavigationSystem)],
            host.World.Systems.Select(s => s.GetType()));
    }

    [Fact]
    public void Systems_of_one_phase_run_in_the_order_added_and_a_system_without_a_phase_never_runs()
    {
        var journal = new List<string>();
        // The empty scene adds no component, so the list checked at the end holds just the five
        // systems added below.
        var host = TestWorld.Start(static _ => { });
        host.World.AddSystem(new JournalSystem<Journal.A>(journal, SystemPhase.Navigation, "navigation 1"));
        host.World.AddSystem(new JournalSystem<Journal.B>(journal, SystemPhase.None, "none"));
        host.World.AddSystem(new JournalSystem<Journal.C>(journal, SystemPhase.Physics, "physics"));
        host.World.AddSystem(new JournalSystem<Journal.D>(journal, SystemPhase.Navigation, "navigation 2"));
        host.World.AddSystem(new JournalSystem<Journal.E>(journal, SystemPhase.Particles, "particles"));

        host.Step();

        // The two Navigation systems keep the order in which they were added, though others were
        // added between them.
        Assert.Equal(["physics", "particles", "navigation 1", "navigation 2"], journal);
        // The system without a phase is listed last although it was added second, and it left
        // nothing in the journal.
        Assert.Equal(
            [SystemPhase.Physics, SystemPhase.Particles, SystemPhase.Navigation, SystemPhase.Navigation, SystemPhase.None],
            host.World.Systems.Select(s => s.Phase));
    }
}
