/*
 * Checks which goal and target the autopilot's brain picks for a given view of the field. Each
 * test builds a view from enemy armies, strays and grass shelters around an own army at the
 * origin, calls Decide and compares the intent. Most decisions use a new brain; the tests of
 * exploring and of patience reuse one, because there the result depends on earlier calls. Those
 * views must be passed in order of time.
 */
using System.Numerics;
using Velkorin.Autopilot;

namespace Velkorin.Game.Tests.Autopilot;

public sealed class AutopilotBrainTests
{
    // Five pistols: 500 health, 125 damage a second, border radius 2.
    private static readonly SeenArmy Self = new(Vector3.Zero, 2f, 500f, 125f);

    private static SeenArmy Enemy(float x, float z, float health, float power, float border = 2f) => new(new Vector3(x, 0, z), border, health, power);

    /// <summary>
    /// Time and EnemiesLeft keep their defaults here; tests that depend on them set them on the
    /// returned view.
    /// </summary>
    private static AutopilotView View(SeenArmy[]? enemies = null, Vector3[]? strays = null, SeenShelter[]? shelters = null, bool hidden = false)
    {
        var view = new AutopilotView { Self = Self, SelfHidden = hidden };
        view.Enemies.AddRange(enemies ?? []);
        view.Strays.AddRange(strays ?? []);
        view.Shelters.AddRange(shelters ?? []);
        return view;
    }

    [Fact]
    public void A_weaker_army_is_worth_more_than_a_stray_at_the_same_distance_and_a_stronger_one_is_never_a_target()
    {
        // The centres are 14 apart, and taking off both border radii of 2 leaves a gap of 10, the
        // same as the distance to the stray.
        var weak = Enemy(-14, 0, 200f, 50f);
        var strong = Enemy(0, -30, 900f, 200f);
        // The strong army is listed first, so taking the first enemy in the list would fail.
        Assert.Equal(
            new AutopilotIntent(AutopilotGoal.Attack, weak.Position),
            new AutopilotBrain().Decide(View([strong, weak], [new Vector3(10, 0, 0)])));

        // The same field without the weak army: the stray, not the far stronger army.
        Assert.Equal(
            new AutopilotIntent(AutopilotGoal.Collect, new Vector3(10, 0, 0)),
            new AutopilotBrain().Decide(View([strong], [new Vector3(10, 0, 0)])));
    }

    [Fact]
    public void A_stray_within_reach_of_a_stronger_army_is_left_for_a_farther_safe_one()
    {
        var strong = Enemy(20, 0, 900f, 200f);
        // The near stray stands only 3 units from the strong army's centre. The other is about 25
        // units away on the opposite side, and is still preferred.
        var intent = new AutopilotBrain().Decide(View([strong], [new Vector3(17, 0, 0), new Vector3(-25, 0, 5)]));
        Assert.Equal(new AutopilotIntent(AutopilotGoal.Collect, new Vector3(-25, 0, 5)), intent);
    }

    [Fact]
    public void A_stronger_army_close_by_sends_it_into_grass_away_from_it_or_else_straight_away()
    {
        // The gap between the borders is 8 − 2 − 2 = 4. The shelter at x = 16 could be reached
        // only by going past the chaser.
        var chaser = Enemy(8, 0, 900f, 200f);
        var behindTheChaser = new SeenShelter(new Vector3(16, 0, 0), 4f);
        var awayFromIt = new SeenShelter(new Vector3(-10, 0, 6), 4f);
        Assert.Equal(
            new AutopilotIntent(AutopilotGoal.Hide, awayFromIt.Position),
            new AutopilotBrain().Decide(View([chaser], shelters: [behindTheChaser, awayFromIt])));

        var flight = new AutopilotBrain().Decide(View([chaser], shelters: [behindTheChaser]));
        Assert.Equal(AutopilotGoal.Flee, flight.Goal);
        // Only the direction and a least distance are checked, so the exact flight point may
        // change without breaking the test.
        Assert.True(flight.Target.X < -5f, $"flees towards {flight.Target}");

        // Hidden in the grass it stays put while the chaser is not about to walk into it, and steps away once it is.
        Assert.Equal(AutopilotGoal.Hold, new AutopilotBrain().Decide(View([Enemy(10, 0, 900f, 200f)], hidden: true)).Goal);
        // Moving the chaser from 10 to 8 narrows the gap from 6 to 4, and that alone turns holding
        // into fleeing.
        Assert.Equal(AutopilotGoal.Flee, new AutopilotBrain().Decide(View([Enemy(8, 0, 900f, 200f)], hidden: true)).Goal);
    }

    [Fact]
    public void A_stronger_army_too_big_to_see_is_only_stepped_around_so_collecting_goes_on()
    {
        // The gap is 11 − 5 − 2 = 4, as with the chaser that is fled from at distance 8. Only the
        // larger army and its wider border differ, so distance alone does not decide on flight.
        var blind = Enemy(11, 0, 3000f, 600f, border: 5f);
        var intent = new AutopilotBrain().Decide(View([blind], [new Vector3(-12, 0, 0)]));
        Assert.Equal(new AutopilotIntent(AutopilotGoal.Collect, new Vector3(-12, 0, 0)), intent);
    }

    [Fact]
    public void With_every_enemy_hidden_and_no_stray_left_it_goes_round_the_grass_patches()
    {
        var brain = new AutopilotBrain();
        var first = new SeenShelter(new Vector3(10, 0, 0), 4f);
        var second = new SeenShelter(new Vector3(-10, 0, 0), 4f);
        // Both patches are 10 units away, and the one listed first is expected.
        Assert.Equal(new AutopilotIntent(AutopilotGoal.Explore, first.Position), brain.Decide(View(shelters: [first, second])));

        var there = View(shelters: [first, second]);
        // Standing on the first patch makes the same brain move on to the second.
        there.Self = Self with { Position = first.Position };
        Assert.Equal(new AutopilotIntent(AutopilotGoal.Explore, second.Position), brain.Decide(there));
    }

    [Fact]
    public void A_stand_off_with_the_last_army_is_risked_after_a_while_but_not_while_several_are_left()
    {
        // A little stronger than the own army and close by: at first it is run from.
        var even = Enemy(9, 0, 520f, 125f);
        // Gives the same stand-off at a chosen time and with a chosen number of enemy armies left,
        // so only these two values can change the decision.
        AutopilotView At(float time, int left)
        {
            var view = View([even]);
            view.Time = time;
            view.EnemiesLeft = left;
            return view;
        }

        var brain = new AutopilotBrain();
        // The decision at time 0 starts the wait. At exactly Patience the brain still flees, and
        // half a GambleRamp later it accepts the slightly stronger army.
        Assert.Equal(AutopilotGoal.Flee, brain.Decide(At(0f, 1)).Goal);
        Assert.Equal(AutopilotGoal.Flee, brain.Decide(At(AutopilotBrain.Patience, 1)).Goal);
        Assert.Equal(
            new AutopilotIntent(AutopilotGoal.Attack, even.Position),
            brain.Decide(At(AutopilotBrain.Patience + (AutopilotBrain.GambleRamp / 2f), 1)));

        // With another army still about, the two may weaken each other: it waits far longer.
        var waiting = new AutopilotBrain();
        Assert.Equal(AutopilotGoal.Flee, waiting.Decide(At(0f, 2)).Goal);
        // At this moment the brain facing a single army already attacked.
        Assert.Equal(AutopilotGoal.Flee, waiting.Decide(At(AutopilotBrain.Patience + (AutopilotBrain.GambleRamp / 2f), 2)).Goal);
        Assert.Equal(AutopilotGoal.Attack, waiting.Decide(At(AutopilotBrain.PatienceWithSeveralLeft + AutopilotBrain.GambleRamp, 2)).Goal);

        // A safe target found in between (the army gone off, a stray to take) starts the patience again.
        var patient = new AutopilotBrain();
        // The result is not needed; the call only starts the wait at time 0.
        patient.Decide(At(0f, 1));
        var stray = View([even with { Position = new Vector3(40, 0, 0) }], [new Vector3(-20, 0, 0)]);
        stray.Time = 60f;
        stray.EnemiesLeft = 1;
        Assert.Equal(AutopilotGoal.Collect, patient.Decide(stray).Goal);
        // Counted from time 0 the wait would now be 60 seconds past Patience. Fleeing shows that
        // the collecting at 60 started it again.
        Assert.Equal(AutopilotGoal.Flee, patient.Decide(At(60f + AutopilotBrain.Patience, 1)).Goal);
    }

    [Fact]
    public void An_army_last_seen_going_into_grass_is_looked_for_there_when_it_can_be_beaten()
    {
        var view = View();
        // The army goes into Hidden and not Enemies, so the attack must come from its last known
        // position.
        view.Hidden.Add(Enemy(-15, 6, 200f, 50f));
        view.EnemiesLeft = 1;
        Assert.Equal(new AutopilotIntent(AutopilotGoal.Attack, new Vector3(-15, 0, 6)), new AutopilotBrain().Decide(view));

        // One too strong for it is left alone.
        var strong = View();
        strong.Hidden.Add(Enemy(-15, 6, 900f, 200f));
        strong.EnemiesLeft = 1;
        // Only attacking is ruled out; which other goal is chosen is left open.
        Assert.NotEqual(AutopilotGoal.Attack, new AutopilotBrain().Decide(strong).Goal);
    }
}
