using Velkorin.Engine.Core;
using Velkorin.Engine.Ui;
using Velkorin.LevelManagement;

namespace Velkorin.Audio;

/// <summary>
/// The sounds of a scene as a whole: the ambient bed and the music, whose drums come in while soldiers are being hit
/// and fade out after; the fight-start sting, a stray joining, grass being cut, button clicks, and the win and loss
/// stingers. Everything is taken from the events and state the scene already has.
/// </summary>
public sealed class LevelSounds : SceneComponent
{
    /// <summary>Level of the ambient bed.</summary>
    public float ambientLevel = 0.35f;

    /// <summary>Level of the music outside a battle.</summary>
    public float calmMusicLevel = 0.4f;

    /// <summary>Level of the music in a battle.</summary>
    public float battleMusicLevel = 0.65f;

    /// <summary>Seconds after the last hit that a battle still counts as going on.</summary>
    public float battleHoldSeconds = 2f;

    private readonly List<Army> _armies = [];
    private readonly List<int> _armySizes = [];
    private readonly List<Action> _onAttack = [];
    private readonly List<ButtonControl> _buttons = [];
    private readonly List<ComputeGrass.GrassPainter> _fields = [];
    private readonly List<ComputeGrassV2.GrassPainter> _fieldsV2 = [];
    private int[] _grassAmounts = [];
    private GameSoundBank? _bank;
    private LevelController? _level;
    private string? _levelState;
    private Action _onClick = null!;
    private long _lastHits;
    private double _lastHitTime = double.NegativeInfinity;

    /// <summary>True while the drums are wanted (soldiers were hit in the last seconds).</summary>
    public bool InBattle { get; private set; }

    /// <inheritdoc/>
    protected override void OnStarted()
    {
        _bank = GameSoundBank.Of(World);
        if (_bank is null)
        {
            return;
        }

        _lastHits = _bank.HitCount;
        _level = World.FindFirst<LevelController>(includeInactive: true);
        _levelState = _level?.CurrentStateId;
        SubscribeArmies();
        _onClick = Clicked;
        World.FindAll(_buttons, includeInactive: true);
        foreach (var button in _buttons)
        {
            button.OnClick += _onClick;
        }

        World.FindAll(_fields, includeInactive: true);
        World.FindAll(_fieldsV2, includeInactive: true);
        _grassAmounts = new int[_fields.Count + _fieldsV2.Count];
        ReadGrass(playCut: false);
        var audio = _bank.Audio;
        audio.SetLoopTarget(_bank[GameLoop.Ambient], ambientLevel);
        audio.SetLoopTarget(_bank[GameLoop.Music], calmMusicLevel);
        audio.SetLoopTarget(_bank[GameLoop.BattleDrums], 0f);
    }

    /// <inheritdoc/>
    protected override void OnLateTick()
    {
        if (_bank is null)
        {
            return;
        }

        var now = World.Time.RealElapsed;
        if (_bank.HitCount != _lastHits)
        {
            _lastHits = _bank.HitCount;
            _lastHitTime = now;
        }

        var battle = now - _lastHitTime <= battleHoldSeconds;
        if (battle != InBattle)
        {
            InBattle = battle;
            _bank.Audio.SetLoopTarget(_bank[GameLoop.Music], battle ? battleMusicLevel : calmMusicLevel);
            _bank.Audio.SetLoopTarget(_bank[GameLoop.BattleDrums], battle ? 1f : 0f);
        }

        CheckJoins();
        ReadGrass(playCut: true);
        CheckLevelState();
    }

    /// <inheritdoc/>
    protected override void OnDestroyed()
    {
        if (_bank is null)
        {
            return;
        }

        for (var i = 0; i < _armies.Count; i++)
        {
            _armies[i].OnArmyStartAttack -= _onAttack[i];
        }

        foreach (var button in _buttons)
        {
            button.OnClick -= _onClick;
        }

        // The music fades out across a scene change; the next scene sets its own levels.
        _bank.Audio.SetLoopTarget(_bank[GameLoop.BattleDrums], 0f);
    }

    private void SubscribeArmies()
    {
        World.FindAll(_armies, includeInactive: true);
        foreach (var army in _armies)
        {
            var a = army;
            _armySizes.Add(a.Units?.Count ?? 0);
            _onAttack.Add(() => _bank!.PlayAt(GameSound.FightStart, a.Object.Position));
            a.OnArmyStartAttack += _onAttack[^1];
        }
    }

    private void CheckJoins()
    {
        // An army grows only by taking in strays (fights only shrink it), so any growth is a join.
        for (var i = 0; i < _armies.Count; i++)
        {
            var army = _armies[i];
            var size = army.Units?.Count ?? 0;
            if (size > _armySizes[i] && army.Object.ActiveInHierarchy)
            {
                _bank!.PlayAt(GameSound.Join, army.Object.Position);
            }

            _armySizes[i] = size;
        }
    }

    private void ReadGrass(bool playCut)
    {
        var cut = false;
        for (var i = 0; i < _fields.Count; i++)
        {
            cut |= Update(i, _fields[i].currentGrassAmount);
        }

        for (var i = 0; i < _fieldsV2.Count; i++)
        {
            cut |= Update(_fields.Count + i, _fieldsV2[i].currentGrassAmount);
        }

        if (cut && playCut)
        {
            _bank!.PlayFlat(GameSound.GrassCut, 0.7f);
        }

        bool Update(int slot, int amount)
        {
            var fell = amount < _grassAmounts[slot];
            _grassAmounts[slot] = amount;
            return fell;
        }
    }

    private void CheckLevelState()
    {
        var state = _level?.CurrentStateId;
        if (state == _levelState)
        {
            return;
        }

        _levelState = state;
        if (state == nameof(LevelState.Win))
        {
            _bank!.PlayFlat(GameSound.Win);
        }
        else if (state == nameof(LevelState.Loss))
        {
            _bank!.PlayFlat(GameSound.Loss);
        }
    }

    private void Clicked() => _bank!.PlayFlat(GameSound.Click, 0.6f);
}
