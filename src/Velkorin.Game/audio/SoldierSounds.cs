/*
 * Turns a soldier's shoot, health and death events into sounds at its position, and reports
 * non-fatal hits to the world's sound bank, whose count drives the battle music. OnCreated
 * subscribes only when the world has a bank, and OnDestroyed tests the same field, so the handlers
 * can use the bank without a null check.
 */
using Velkorin.Engine.Core;

namespace Velkorin.Audio;

/// <summary>A soldier's sounds: its shots, the hits it takes and its fall, raised from the soldier's own events.</summary>
public sealed class SoldierSounds : SceneComponent
{
    private Unit _unit = null!;
    private GameSoundBank? _bank;
    private float _lastHealth;
    private Action<Unit> _onShoot = null!;
    private Action _onHealthChanged = null!;
    private Action<IUnit> _onDeath = null!;

    /// <inheritdoc/>
    protected override void OnCreated()
    {
        _unit = Object.Require<Unit>();
        _bank = GameSoundBank.Of(World);
        _lastHealth = _unit.CurrentHealth;
        if (_bank is null)
        {
            return;
        }

        _onShoot = Shot;
        _onHealthChanged = HealthChanged;
        _onDeath = Died;
        _unit.OnShoot += _onShoot;
        _unit.OnHealthChanged += _onHealthChanged;
        _unit.OnUnitDeath += _onDeath;
    }

    /// <inheritdoc/>
    protected override void OnDestroyed()
    {
        if (_bank is null)
        {
            return;
        }

        _unit.OnShoot -= _onShoot;
        _unit.OnHealthChanged -= _onHealthChanged;
        _unit.OnUnitDeath -= _onDeath;
    }

    private void Shot(Unit unit) => _bank!.PlayAt(GameSoundBank.ShotOf(unit.UnitType), Object.Position);

    private void HealthChanged()
    {
        var health = _unit.CurrentHealth;
        // A drop to zero is left to the death event: 8 to 3 plays a hit and counts it, 3 to 0 does
        // neither.
        if (health < _lastHealth && health > 0f)
        {
            _bank!.PlayAt(GameSound.Hit, Object.Position, 0.8f);
            _bank.NoteHit();
        }

        _lastHealth = health;
    }

    private void Died(IUnit unit) => _bank!.PlayAt(GameSound.Fall, Object.Position);
}
