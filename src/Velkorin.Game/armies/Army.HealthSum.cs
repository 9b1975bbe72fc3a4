namespace Velkorin;

public sealed partial class Army
{
    // Float adds whole numbers exactly while every partial sum stays within ±2^24, and then the sum in list order
    // is the plain total whatever the order. Soldiers' health figures are whole numbers in play (100 less hits of
    // 5), so the army keeps that total as each soldier's health changes, and walks the list only when a figure is
    // fractional or the magnitudes grow past that range.
    private const double ExactFloatIntegers = 16777216.0;

    private readonly Dictionary<IUnit, HealthWatch> _healthWatches = new(ReferenceEqualityComparer.Instance);
    private long _healthTotal;
    private double _healthMagnitude;
    private int _fractionalHealths;

    /// <summary>The health of the soldiers in the list as the sum in list order gives it, kept or walked.</summary>
    private float SumOfHealth()
        => _fractionalHealths == 0 && _healthMagnitude <= ExactFloatIntegers ? _healthTotal : CalculateArmyStat(CurrentHealthOf);

    /// <summary>A soldier joined the list (once more, if it was in it already); its health counts from now on.</summary>
    private HealthWatch WatchJoined(IUnit unit)
    {
        if (!_healthWatches.TryGetValue(unit, out var watch))
        {
            watch = new HealthWatch(this, unit);
            _healthWatches.Add(unit, watch);
        }

        if (watch.InList == 0)
        {
            watch.Last = unit.CurrentHealth;
        }

        Count(watch.Last, +1);
        watch.InList++;
        return watch;
    }

    /// <summary>A soldier left the list once; its health stops counting.</summary>
    private void WatchLeft(IUnit unit)
    {
        if (_healthWatches.TryGetValue(unit, out var watch) && watch.InList > 0)
        {
            Count(watch.Last, -1);
            watch.InList--;
        }
    }

    private void WatchChanged(HealthWatch watch)
    {
        var now = watch.Unit.CurrentHealth;
        for (var i = 0; i < watch.InList; i++)
        {
            Count(watch.Last, -1);
            Count(now, +1);
        }

        watch.Last = now;
        _healthCalculator();
    }

    private void Count(float health, int sign)
    {
        if (MathF.Floor(health) != health || MathF.Abs(health) > ExactFloatIntegers)
        {
            // NaN, infinities, fractions and figures too large to add exactly.
            _fractionalHealths += sign;
            return;
        }

        _healthTotal += sign * (long)health;
        _healthMagnitude += sign * Math.Abs((double)health);
    }

    /// <summary>One soldier's subscription: it knows whose health changed, which the army's single handler could not.</summary>
    private sealed class HealthWatch
    {
        public HealthWatch(Army army, IUnit unit)
        {
            Unit = unit;
            Changed = () => army.WatchChanged(this);
        }

        public IUnit Unit { get; }

        public Action Changed { get; }

        public float Last { get; set; }

        public int InList { get; set; }
    }
}
