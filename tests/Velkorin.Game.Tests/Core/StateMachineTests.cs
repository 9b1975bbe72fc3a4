/*
 * Checks the order in which a state machine initialises, enters, exits and ticks its states. The
 * test states write each call into a shared journal together with the identifier that is current
 * at that moment, and the tests compare the journal with the expected sequence. Construction
 * already writes the init lines, so most tests clear the journal before the part they check.
 */
using Velkorin.Core;

namespace Velkorin.Game.Tests.Core;

public sealed class StateMachineTests
{
    private sealed class Entry(string id, IState? state) : IStateConstructor
    {
        public string StateId { get; } = id;

        /// <summary>
        /// The null-forgiving operator lets a test build an entry without a state, which the
        /// machine has to reject.
        /// </summary>
        public IState State { get; } = state!;
    }

    /// <summary>A plain state that writes what happens to it into a shared journal.</summary>
    private class JournalState(string name, List<string> journal) : IState
    {
        /// <summary>
        /// Set by Init and read by Enter and Exit, so a machine that entered a state before
        /// initialising it would fail with a null reference.
        /// </summary>
        public StateMachine StateMachine { get; private set; } = null!;

        /// <summary>
        /// Runs after the journal line is written, so a state change made from here is recorded
        /// after the entry that caused it.
        /// </summary>
        public Action? OnEnter { get; set; }

        public Action? OnExit { get; set; }

        public void Init(StateMachine stateMachine)
        {
            StateMachine = stateMachine;
            journal.Add($"init {name}");
        }

        public void Enter()
        {
            journal.Add($"enter {name} (current {StateMachine.CurrentStateId})");
            OnEnter?.Invoke();
        }

        public void Exit()
        {
            // Writing the current identifier shows that it already names the next state when the
            // old one exits.
            journal.Add($"exit {name} (current {StateMachine.CurrentStateId})");
            OnExit?.Invoke();
        }
    }

    private sealed class CyclicJournalState(string name, List<string> journal) : JournalState(name, journal), ICyclicState
    {
        /// <summary>
        /// The base class keeps its constructor parameters to itself, so this class holds its own
        /// references to the same list and name.
        /// </summary>
        private readonly List<string> _journal = journal;
        private readonly string _name = name;

        public void HandleUpdate() => _journal.Add($"update {_name}");

        public void HandleFixedTick() => _journal.Add($"fixed {_name}");
    }

    [Fact]
    public void Construction_initialises_every_state_in_list_order_with_the_same_machine_and_makes_none_current()
    {
        var journal = new List<string>();
        var a = new JournalState("A", journal);
        var b = new CyclicJournalState("B", journal);
        var c = new JournalState("C", journal);

        var machine = new StateMachine([new Entry("A", a), new Entry("B", b), new Entry("C", c)]);

        Assert.Equal(["init A", "init B", "init C"], journal);
        Assert.All(new IState[] { a, b, c }, s => Assert.Same(machine, s.StateMachine));
        Assert.Null(machine.CurrentStateId);
        // With no current state both ticks must do nothing, so the journal still holds only the
        // three init lines.
        machine.ProcessUpdate();
        machine.ProcessFixedTick();
        Assert.Equal(3, journal.Count);
    }

    [Fact]
    public void Change_exits_after_the_identifier_moved_and_ignores_unknown_identifiers()
    {
        var journal = new List<string>();
        var machine = new StateMachine([new Entry("Gathering", new JournalState("G", journal)), new Entry("Fighting", new JournalState("F", journal))]);
        journal.Clear();

        // The first change has nothing to exit. The unknown identifier leaves no line and keeps
        // Fighting current, and changing to Fighting again exits and re-enters the same state.
        machine.ChangeState("Gathering");
        machine.ChangeState("Fighting");
        machine.ChangeState("Nowhere");
        machine.ChangeState("Fighting");

        Assert.Equal(
            [
                "enter G (current Gathering)",
                "exit G (current Fighting)",
                "enter F (current Fighting)",
                "exit F (current Fighting)",
                "enter F (current Fighting)",
            ],
            journal);
        Assert.Equal("Fighting", machine.CurrentStateId);
    }

    [Fact]
    public void Ticks_reach_only_a_cyclic_current_state()
    {
        var journal = new List<string>();
        var machine = new StateMachine([new Entry("Cyclic", new CyclicJournalState("C", journal)), new Entry("Plain", new JournalState("P", journal))]);
        machine.ChangeState("Cyclic");
        journal.Clear();

        machine.ProcessUpdate();
        machine.ProcessFixedTick();
        machine.ChangeState("Plain");
        // The plain state has no update handler, so this call leaves no line between its enter and
        // its exit.
        machine.ProcessUpdate();
        machine.ChangeState("Cyclic");
        machine.ProcessUpdate();

        Assert.Equal(
            ["update C", "fixed C", "exit C (current Plain)", "enter P (current Plain)", "exit P (current Cyclic)", "enter C (current Cyclic)", "update C"],
            journal);
    }

    [Fact]
    public void A_change_from_inside_enter_exits_the_entering_state_and_enters_the_next()
    {
        var journal = new List<string>();
        var chasing = new JournalState("Chasing", journal);
        var roaming = new JournalState("Roaming", journal);
        var machine = new StateMachine([new Entry("Chasing", chasing), new Entry("Roaming", roaming)]);
        // The inner change runs to its end while the outer one is still inside Enter. The outer
        // call must not set the identifier again afterwards, or Chasing would end up current.
        chasing.OnEnter = () => machine.ChangeState("Roaming");
        journal.Clear();

        machine.ChangeState("Chasing");

        Assert.Equal(["enter Chasing (current Chasing)", "exit Chasing (current Roaming)", "enter Roaming (current Roaming)"], journal);
        Assert.Equal("Roaming", machine.CurrentStateId);
    }

    [Fact]
    public void A_repeated_identifier_fails_after_that_entry_was_initialised()
    {
        var journal = new List<string>();

        var error = Assert.Throws<InvalidOperationException>(() => new StateMachine(
            [new Entry("A", new JournalState("A1", journal)), new Entry("A", new JournalState("A2", journal)), new Entry("B", new JournalState("B", journal))]));

        Assert.Contains("\"A\"", error.Message);
        // The second A is initialised before the repeat is noticed, and B is never reached, so a
        // failed construction can leave some states initialised.
        Assert.Equal(["init A1", "init A2"], journal);
    }

    [Fact]
    public void An_entry_without_a_state_fails_the_construction()
    {
        var error = Assert.Throws<InvalidOperationException>(() => new StateMachine([new Entry("Launch", null)]));

        // The message must name the entry's identifier, so that the faulty one can be found in a
        // longer list.
        Assert.Contains("Launch", error.Message);
    }
}
