using Velkorin.Engine.Core;

namespace Velkorin;

public sealed partial class Army
{
    /// <summary>Above every weapon class, so the first soldier looked at always beats it.</summary>
    private const int NoWeakestType = 10;

    private static readonly ArmyStatsDelegate CurrentHealthOf = static unit => unit.CurrentHealth;
    private static readonly ArmyStatsDelegate DamagePerSecondOf = static unit => unit.DamagePerSecond;

    private static readonly int ArmyLayer = Layers.Require("Army");
    private static readonly int HiddenArmyLayer = Layers.Require("HiddenArmy");

    // The soldiers per weapon class, and the answer of the weakest-soldier walk until the list changes: a fight asks
    // it for every soldier that lost its target, hundreds a frame, and the walk can stop at the lowest class present.
    private readonly int[] _unitsOfType = new int[NoWeakestType];
    private int _unitsOfOtherType;
    private IUnit? _weakestUnit;
    private bool _weakestUnitKnown;

    /// <summary>Sum of the soldiers' current health, recomputed when a soldier's health changes, joins or leaves.</summary>
    public float Health
    {
        get => _health;
        private set
        {
            // Raised before the value is stored: a handler reading this army's health still sees the old one.
            if (value <= 0f && _health > 0f)
            {
                OnArmyDeath?.Invoke();
            }

            _health = value;
            OnArmyHealthChange?.Invoke(value);
        }
    }

    /// <summary>Sum of the soldiers' damage per second, recomputed only when a soldier joins or leaves.</summary>
    public float Power
    {
        get => _power;
        private set
        {
            _power = value;
            OnArmyPowerChange?.Invoke(value);
        }
    }

    /// <summary>
    /// Releases a soldier: out of the list, default colour, no owner, handlers detached, figures recomputed.
    /// A soldier that is not in the list is released all the same.
    /// </summary>
    public void RemoveUnit(IUnit unit)
    {
        var index = IndexOf(unit);
        if (index >= 0)
        {
            _units.RemoveAt(index);
            CountUnit(unit, -1);
            WatchLeft(unit);
        }

        unit.SetColor(defaultUnitsColor);
        unit.SetOwner(UnitOwnerId.NoOwner);
        UnsubscribeFromEvents(unit);
        RecalculateHealth();
        RecalculatePower();
    }

    // By reference: the list's own search asks every soldier before this one whether it equals it, a cache miss each,
    // where comparing the references reads only the list.
    private int IndexOf(IUnit unit)
    {
        for (var i = 0; i < _units.Count; i++)
        {
            if (ReferenceEquals(_units[i], unit))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>
    /// Reveals the army unless it is visible already, dead, or <paramref name="hiddenUnitsAmount"/> is at least the
    /// number of soldiers − 1. The player's soldiers are only tinted; an enemy's move to the visible layers.
    /// </summary>
    public void Show(int hiddenUnitsAmount)
    {
        if (IsVisible || hiddenUnitsAmount >= _units.Count - 1 || Health <= 0f)
        {
            return;
        }

        SetVisibility(true);
        OnArmyBecameVisible?.Invoke();
    }

    /// <summary>
    /// Hides the army unless it is hidden already, dead, or fewer than ⌊soldiers × <see cref="unitsPercentToHide"/> ÷ 100⌋
    /// soldiers are counted as hidden. The player's soldiers are only tinted; an enemy's move to the hidden layers.
    /// </summary>
    public void Hide(int hiddenUnitsAmount)
    {
        if (!IsVisible || hiddenUnitsAmount < _units.Count * unitsPercentToHide / 100 || Health <= 0f)
        {
            return;
        }

        SetVisibility(false);
        OnArmyBecameInvisible?.Invoke();
    }

    /// <summary>
    /// The player's army object alone changes layer and its soldiers are only tinted; any other army moves whole,
    /// its object with everything below it and every soldier, in list order.
    /// </summary>
    private void SetVisibility(bool visible)
    {
        IsVisible = visible;
        var isPlayer = id == UnitOwnerId.Player;
        Object.SetLayer(visible ? ArmyLayer : HiddenArmyLayer, !isPlayer);
        for (var i = 0; i < _units.Count; i++)
        {
            var unit = _units[i];
            if (isPlayer)
            {
                unit.SetColor(visible ? unitsColor : hiddenUnitsColor);
            }
            else if (visible)
            {
                unit.Show();
            }
            else
            {
                unit.Hide();
            }
        }
    }

    /// <summary>Announces that the army entered a shelter; the shelter decides when.</summary>
    public void EnterShelter() => OnShelterEnter?.Invoke();

    /// <summary>Announces that the army left a shelter.</summary>
    public void ExitShelter() => OnShelterExit?.Invoke();

    /// <summary>Sets the army to fight and announces the fight; the owner is fighting when this returns.</summary>
    public void PrepareToAttack(Army target)
    {
        FightingTarget = target;
        OnArmyStartAttack?.Invoke();
    }

    /// <summary>
    /// One frame of fighting: every soldier without a target aims at the weakest soldier of the fighting target, then
    /// every soldier shoots at its rate of fire.
    /// </summary>
    public void AttackTarget()
    {
        var target = FightingTarget ?? throw new InvalidOperationException($"The army \"{Object.Name}\" attacks without a fighting target.");
        for (var i = 0; i < _units.Count; i++)
        {
            var unit = _units[i];
            if (!unit.HasTarget && target._units.Count > 0)
            {
                unit.CurrentTarget = GetWeakestUnit(target);
            }

            unit.Attack();
        }
    }

    /// <summary>Every soldier back to full health; the health is announced once per soldier.</summary>
    public void RestoreArmyHealth()
    {
        for (var i = 0; i < _units.Count; i++)
        {
            _units[i].RestoreHealth();
        }
    }

    /// <summary>The first soldier of the lowest weapon class in <paramref name="army"/>, or null when it has none.</summary>
    private static IUnit? GetWeakestUnit(Army army)
    {
        if (army._weakestUnitKnown)
        {
            return army._weakestUnit;
        }

        var units = army._units;
        var lowestPresent = army.LowestTypePresent();
        var bestType = NoWeakestType;
        IUnit? weakest = null;
        for (var i = 0; i < units.Count; i++)
        {
            var type = (int)units[i].UnitType;
            if (type < bestType)
            {
                bestType = type;
                weakest = units[i];
                if (type == lowestPresent)
                {
                    // Nothing later can be strictly lower.
                    break;
                }
            }
        }

        army._weakestUnit = weakest;
        army._weakestUnitKnown = true;
        return weakest;
    }

    /// <summary>Keeps the per-class counts with the list; any join or leave forgets the weakest soldier found.</summary>
    private void CountUnit(IUnit unit, int change)
    {
        var type = (int)unit.UnitType;
        if (type >= 0 && type < NoWeakestType)
        {
            _unitsOfType[type] += change;
        }
        else
        {
            _unitsOfOtherType += change;
        }

        _weakestUnitKnown = false;
        _weakestUnit = null;
    }

    /// <summary>
    /// The lowest weapon class any soldier has; <see cref="NoWeakestType"/> (never matched, so no early stop) when the
    /// army is empty or a soldier has a class outside the known range.
    /// </summary>
    private int LowestTypePresent()
    {
        if (_unitsOfOtherType > 0)
        {
            return NoWeakestType;
        }

        for (var type = 0; type < NoWeakestType; type++)
        {
            if (_unitsOfType[type] > 0)
            {
                return type;
            }
        }

        return NoWeakestType;
    }

    // The health recomputation reaches a soldier's health change through the soldier's watch, which first brings the
    // kept total up to date.
    private void SubscribeForEvents(IUnit unit)
    {
        unit.OnHealthChanged += WatchJoined(unit).Changed;
        unit.OnUnitDeath += _unitDeathHandler;
    }

    private void UnsubscribeFromEvents(IUnit unit)
    {
        if (_healthWatches.TryGetValue(unit, out var watch))
        {
            unit.OnHealthChanged -= watch.Changed;
        }

        unit.OnUnitDeath -= _unitDeathHandler;
    }

    private float CalculateArmyStat(ArmyStatsDelegate armyStatsDelegate)
    {
        var sum = 0f;
        for (var i = 0; i < _units.Count; i++)
        {
            sum += armyStatsDelegate(_units[i]);
        }

        return sum;
    }

    private void RecalculateHealth() => Health = SumOfHealth();

    private void RecalculatePower() => Power = CalculateArmyStat(DamagePerSecondOf);
}
