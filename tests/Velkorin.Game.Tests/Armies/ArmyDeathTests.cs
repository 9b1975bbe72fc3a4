/*
 * Pins the order and values of the events an Army raises as its soldiers are wounded, die, are
 * released or are healed, and that its health stays the exact sum over its soldiers. ArmyJournal
 * turns the events into text lines, so a whole sequence is compared at once. Tests clear the
 * journal, or create it late, to leave out the lines from setup.
 */
using Velkorin.Testing;

namespace Velkorin.Game.Tests.Armies;

[Collection(ArmyDeathCollection.Name)]
public sealed class ArmyDeathTests
{
    /// <summary>Writes the army's events into a journal; the one death event of all armies only counts on this test's thread.</summary>
    private sealed class ArmyJournal : IDisposable
    {
        /// <summary>
        /// OnArmyDeath is static and names no army, so the thread id taken here is what tells this
        /// test's deaths from others.
        /// </summary>
        private readonly int _thread = Environment.CurrentManagedThreadId;
        private readonly Army _army;

        public ArmyJournal(Army army)
        {
            _army = army;
            Army.OnArmyDeath += OnDeath;
            army.OnArmyHealthChange += OnHealth;
            army.OnArmyPowerChange += OnPower;
        }

        public List<string> Lines { get; } = [];

        /// <summary>
        /// The static event would otherwise keep the journal alive and go on writing to it. The
        /// other two handlers hang on the army itself.
        /// </summary>
        public void Dispose() => Army.OnArmyDeath -= OnDeath;

        private void OnDeath()
        {
            if (Environment.CurrentManagedThreadId == _thread)
            {
                // The stored health is still the old one while the death is announced.
                Lines.Add($"army death (health {_army.Health})");
            }
        }

        private void OnHealth(float value) => Lines.Add($"health {value}");

        private void OnPower(float value) => Lines.Add($"power {value}");
    }

    [Fact]
    public void The_last_soldier_dying_announces_one_army_death_then_the_sums_then_falls()
    {
        var army = new ArmyScene().CreateArmy();
        using var journal = new ArmyJournal(army);
        // The soldier writes to the army's own list, which puts the events of both in a single
        // order.
        var unit = new FakeUnit(maxHealth: 3f) { Name = "last", Journal = journal.Lines };
        army.AddUnit(unit);
        journal.Lines.Clear();

        unit.TakeDamage(5f);

        // The blow takes 3 to -2, and that raw sum is announced before the soldier is taken out.
        // Only after its colour and owner are reset do health and power follow as 0, and the fall
        // comes last.
        Assert.Equal(
        [
            "army death (health 3)",
            "health -2",
            "last colour " + ArmyScene.ReleasedColor,
            "last owner NoOwner",
            "health 0",
            "power 0",
            "last ragdoll",
        ], journal.Lines);
        Assert.Empty(army.Units);
        // A released soldier must hold no handler of the army, or later hits on it would still
        // change the sum.
        Assert.Equal(0, unit.HealthChangedSubscribers);
    }

    [Fact]
    public void An_overkill_announces_a_death_while_others_live_and_a_later_real_death_announces_it_again()
    {
        var army = new ArmyScene().CreateArmy();
        using var journal = new ArmyJournal(army);
        var first = new FakeUnit(maxHealth: 3f) { Name = "first" };
        var second = new FakeUnit(maxHealth: 2f) { Name = "second" };
        army.AddUnit(first);
        army.AddUnit(second);
        journal.Lines.Clear();

        first.TakeDamage(10f);

        // The death follows from the sum, not from the number of soldiers: 5 - 10 = -5 is not
        // above zero, although second still lives. Removing first then brings the health back to 2
        // and the power to one pistol's 25.
        Assert.Equal(["army death (health 5)", "health -5", "health 2", "power 25"], journal.Lines);
        Assert.Equal(2f, army.Health);
        Assert.Same(second, Assert.Single(army.Units));

        journal.Lines.Clear();
        second.TakeDamage(2f);

        // The first "health 0" comes from the wound, the second from the removal.
        Assert.Equal(["army death (health 2)", "health 0", "health 0", "power 0"], journal.Lines);
    }

    [Fact]
    public void A_wound_changes_the_health_but_not_the_power_and_a_released_soldier_no_longer_counts()
    {
        var army = new ArmyScene().CreateArmy();
        var units = ArmyScene.Join(army, 3);

        units[1].TakeDamage(30f);

        Assert.Equal(270f, army.Health);
        Assert.Equal(75f, army.Power);

        army.RemoveUnit(units[1]);
        units[1].TakeDamage(30f);

        // Three at 100 less the 30 wound gives 270; the release takes the remaining 70 away. The
        // second hit on the released soldier changes nothing.
        Assert.Equal(200f, army.Health);
        Assert.Equal(50f, army.Power);
        Assert.Equal(UnitOwnerId.NoOwner, units[1].OwnerId);
        Assert.Equal(ArmyScene.ReleasedColor, units[1].Color);
    }

    [Theory]
    [InlineData(5f, 100f, 0)] // whole hits on whole figures
    [InlineData(5f, 100f, 7)] // now and then a fractional hit, whose soldier counts until it leaves
    [InlineData(0.1f, 100f, 0)] // every figure fractional
    [InlineData(5f, 12345678f, 0)] // whole figures beyond what float adds exactly
    public void The_health_is_always_the_sum_in_list_order_through_hits_deaths_releases_and_joins(float hit, float health, int fractionalEvery)
    {
        var army = new ArmyScene().CreateArmy();
        var released = new List<FakeUnit>();
        ArmyScene.Join(army, 40, health: health);
        // The fixed seed replays the same steps, so a reported step number can be reproduced.
        var random = new Random(11);
        for (var step = 0; step < 600; step++)
        {
            // Of 100 rolls about 80 are hits, 10 releases and 10 rejoins. With no soldiers left,
            // every roll falls through to a rejoin, provided someone was released.
            var roll = random.Next(100);
            if (roll < 80 && army.Units.Count > 0)
            {
                var damage = fractionalEvery > 0 && step % fractionalEvery == 0 ? 0.5f : hit * random.Next(1, 8);
                army.Units[random.Next(army.Units.Count)].TakeDamage(damage);
            }
            else if (roll < 90 && army.Units.Count > 0)
            {
                var unit = (FakeUnit)army.Units[random.Next(army.Units.Count)];
                army.RemoveUnit(unit);
                released.Add(unit);
            }
            else if (released.Count > 0)
            {
                var unit = released[random.Next(released.Count)];
                released.Remove(unit);
                army.AddUnit(unit);
            }

            var sum = 0f;
            foreach (var unit in army.Units)
            {
                sum += unit.CurrentHealth;
            }

            // Bits are compared because float addition depends on order: 40 soldiers at 12345678
            // sum far beyond 2^24, where whole numbers start to be rounded. A total kept by adding
            // and subtracting could drift from the list-order sum.
            Assert.True(BitConverter.SingleToInt32Bits(sum) == BitConverter.SingleToInt32Bits(army.Health), $"step {step}: the sum is {sum}, the army says {army.Health}");
        }
    }

    [Fact]
    public void Restoring_the_army_announces_the_health_once_per_soldier_ending_at_full()
    {
        var army = new ArmyScene().CreateArmy();
        var units = ArmyScene.Join(army, 3);
        units[0].TakeDamage(40f);
        units[2].TakeDamage(10f);
        using var journal = new ArmyJournal(army);

        army.RestoreArmyHealth();

        // From 60 + 100 + 90 = 250, the first soldier regains 40, the second is already full but
        // still announced, and the third regains 10.
        Assert.Equal(["health 290", "health 290", "health 300"], journal.Lines);
    }
}
