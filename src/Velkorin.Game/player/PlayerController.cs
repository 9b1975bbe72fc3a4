using Velkorin.Core;
using Velkorin.Engine.Core;

namespace Velkorin.Player;

/// <summary>
/// Turns the player's army object into a steerable army: it owns the player's state machine, wires the army's
/// events to the status display and to the machine, and re-raises the state events the level flow listens to.
/// Nothing moves until the level flow calls <see cref="StartGatheringState"/>.
/// </summary>
public sealed class PlayerController : SceneComponent
{
    private static readonly string GatheringId = nameof(PlayerState.Gathering);
    private static readonly string FightingId = nameof(PlayerState.Fighting);

    /// <summary>The gathering state started a fight with an enemy army.</summary>
    public event Action? OnArmyCollision;

    /// <summary>The player's army died.</summary>
    public event Action? OnPlayerArmyDeath;

    /// <summary>The opposing army died (once per fight).</summary>
    public event Action? OnEnemyArmyDeath;

    /// <summary>The player's states, one entry for "Gathering" and one for "Fighting" (scene data).</summary>
    public List<PlayerStateConstructor> playerStates = [];

    private StateMachine _stateMachine = null!;
    private Army _army = null!;
    private ArmyUI _armyUI = null!;

    /// <summary>The controller's machine (for the level flow and tests to read its current state).</summary>
    public StateMachine StateMachine => _stateMachine;

    /// <summary>Switches the player to "Gathering"; called by the level flow at the start of play and after a won fight.</summary>
    public void StartGatheringState() => _stateMachine.ChangeState(GatheringId);

    /// <inheritdoc/>
    protected override void OnCreated()
    {
        for (var i = 0; i < playerStates.Count; i++)
        {
            var state = playerStates[i]?.state
                ?? throw new InvalidCastException($"Entry {i} of the player states of \"{Object.Name}\" names no state.");
            state.Controller = this;
        }

        _stateMachine = new StateMachine(playerStates);

        _army = Object.Require<Army>();
        _armyUI = Object.Require<ArmyUI>();
        _armyUI.Init(0);

        _army.OnArmyBecameVisible += () => _armyUI.ToggleInvisibilityStatus(false);
        _army.OnArmyBecameInvisible += () => _armyUI.ToggleInvisibilityStatus(true);
        _army.OnArmyStartAttack += () => _stateMachine.ChangeState(FightingId);
        _army.OnArmyHealthChange += _armyUI.UpdateHealthText;
        _army.OnArmyPowerChange += _armyUI.UpdateDamageText;

        // After the subscriptions, so the starting soldiers' health and power reach the display.
        _army.Init();

        if (Object.Get<PlayerGatheringState>() is { } gathering)
        {
            gathering.OnArmyCollision += () => OnArmyCollision?.Invoke();
        }

        if (Object.Get<PlayerFightingState>() is { } fighting)
        {
            fighting.OnPlayerArmyDeath += () => OnPlayerArmyDeath?.Invoke();
            fighting.OnEnemyArmyDeath += () => OnEnemyArmyDeath?.Invoke();
        }
    }

    /// <inheritdoc/>
    protected override void OnTick() => _stateMachine.ProcessUpdate();
}
