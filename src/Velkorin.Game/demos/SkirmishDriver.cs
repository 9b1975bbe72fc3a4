using Velkorin.Engine.Core;
using Velkorin.Engine.Input;
using Velkorin.Engine.Ui;
using Velkorin.Enemy;
using Velkorin.Player;

namespace Velkorin.Demos;

/// <summary>
/// The skirmish's small stand-in for the level flow: it starts the player gathering and every enemy wandering, sends
/// the player back to gathering after each won fight while enemies remain, says when the skirmish is won or lost, and
/// starts it again on R.
/// </summary>
internal sealed class SkirmishDriver : SceneComponent
{
    private readonly List<Army> _armies = [];
    private PlayerController _player = null!;

    /// <summary>The label that tells the player what to do and how it went.</summary>
    public TextLabel Message { get; init; } = null!;

    /// <summary>True once every enemy army is beaten.</summary>
    public bool IsWon { get; private set; }

    /// <summary>True once the player's army is beaten.</summary>
    public bool IsLost { get; private set; }

    protected override void OnStarted()
    {
        _player = World.FindFirst<PlayerController>() ?? throw new MissingComponentException(Object, typeof(PlayerController));
        _player.OnEnemyArmyDeath += OnEnemyBeaten;
        _player.OnPlayerArmyDeath += OnPlayerBeaten;
        _player.StartGatheringState();
        var enemies = new List<EnemyController>();
        World.FindAll(enemies);
        for (var i = 0; i < enemies.Count; i++)
        {
            enemies[i].StartWanderingSate();
        }
    }

    protected override void OnTick()
    {
        if ((IsWon || IsLost) && World.Input.WasPressed(KeyCode.R))
        {
            World.Scenes.LoadInBackground(Object.Scene.Name);
        }
    }

    private void OnEnemyBeaten()
    {
        if (EnemiesLeft() > 0)
        {
            _player.StartGatheringState();
            return;
        }

        IsWon = true;
        Message.Text = "Victory! Every enemy army is beaten. Press R to play again.";
    }

    private void OnPlayerBeaten()
    {
        IsLost = true;
        Message.Text = "Your army was beaten. Press R to try again.";
    }

    private int EnemiesLeft()
    {
        _armies.Clear();
        World.FindAll(_armies);
        var left = 0;
        for (var i = 0; i < _armies.Count; i++)
        {
            if (_armies[i].Id != UnitOwnerId.Player && _armies[i].Health > 0f)
            {
                left++;
            }
        }

        return left;
    }
}
