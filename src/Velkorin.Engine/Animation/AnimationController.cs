using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Velkorin.Engine.Core;
using Velkorin.Engine.Timing;

namespace Velkorin.Engine.Animation;

/// <summary>
/// Plays named states on layers and holds float parameters that drawing code reads (a walk cycle from "Speed" and
/// the current state's normalised time). Each layer has one current state and a normalised time (0 at the start,
/// 1 at the end) advanced by scaled frame time in the late frame tick: a looping state wraps around, a one-shot
/// state holds at 1 or moves on to its <see cref="AnimationState.ReturnTo"/> state. A state played during a frame
/// keeps the time it was played at until the next frame.
/// </summary>
public sealed class AnimationController : SceneComponent
{
    private static readonly ConcurrentDictionary<string, int> Ids = new(StringComparer.Ordinal);
    private static int _lastId;

    // Run-time state lives in flat records of layers, states and parameters instead of the scene data's lists; a
    // layer's record carries a copy of its current state's, so a frame's pass over a layer reads that record alone
    // (a thousand soldiers each advance a controller). The first layer's record and the first parameter live in the
    // controller itself, the others in arrays at their index: a soldier has one layer and one parameter ("Speed"),
    // so its frame reads and eases them without touching another object.
    private LayerRun _firstLayer;
    private LayerRun[] _layers = [];
    private int _layerCount;
    private StateRun[] _states = [];
    private Parameter _firstParameter;
    private Parameter[] _parameters = [];
    private int _parameterCount;
    private GameTime? _clock;

    /// <summary>The layers (scene data).</summary>
    public List<AnimationLayer> Layers { get; init; } = [];

    /// <summary>Multiplier of the playback rate of every layer.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>The id of a parameter name, the same for every controller; look it up once and reuse it.</summary>
    public static int IdOf(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return Ids.GetOrAdd(name, static _ => Interlocked.Increment(ref _lastId));
    }

    /// <summary>True when some layer has a state of this name.</summary>
    public bool HasState(string state) => FirstLayerWith(state) >= 0;

    /// <summary>Name of the current state of a layer, or null for a layer that does not exist or has no states.</summary>
    public string? CurrentState(int layer)
    {
        var index = CurrentStateIndex(layer);
        return index >= 0 ? Layers[layer].States[index].Name : null;
    }

    /// <summary>
    /// Index of a layer's current state among the layer's states (see <see cref="AnimationLayer.IndexOf"/>), or -1
    /// for a layer that does not exist or has no states: the name-free form of <see cref="CurrentState"/>.
    /// </summary>
    public int CurrentStateIndex(int layer)
    {
        EnsureLayers();
        return (uint)layer < (uint)_layerCount ? LayerAt(layer).Current : -1;
    }

    /// <summary>Normalised time of a layer's current state (0 for a layer that does not exist).</summary>
    public float NormalizedTime(int layer)
    {
        EnsureLayers();
        return (uint)layer < (uint)_layerCount ? LayerAt(layer).Time : 0f;
    }

    /// <summary>
    /// Plays a state from a normalised time on a layer, or with layer -1 on the first layer that has the state;
    /// playing the current state again restarts it there. An unknown state or layer is ignored.
    /// </summary>
    public void Play(string state, int layer = -1, float normalizedTime = 0f)
    {
        ArgumentNullException.ThrowIfNull(state);
        EnsureLayers();
        if (layer < 0)
        {
            layer = FirstLayerWith(state);
        }

        if ((uint)layer >= (uint)Layers.Count)
        {
            return;
        }

        var index = Layers[layer].IndexOf(state);
        if (index < 0)
        {
            return;
        }

        ref var run = ref LayerAt(layer);
        run.Current = index;
        run.State = _states[run.FirstState + index];
        run.Time = Wrap(normalizedTime, run.State.Looping);
        run.PlayedFrame = World.Time.FrameCount;
    }

    /// <summary>Sets a float parameter; with a damping time above zero it moves toward the value, critically damped.</summary>
    public void SetFloat(string name, float value, float dampTime = 0f, float deltaTime = 0f)
        => SetFloat(IdOf(name), value, dampTime, deltaTime);

    /// <summary>As <see cref="SetFloat(string, float, float, float)"/>, by parameter id (see <see cref="IdOf"/>).</summary>
    public void SetFloat(int id, float value, float dampTime = 0f, float deltaTime = 0f)
        => SetFloat(id, value, new DampingStep(dampTime, deltaTime));

    /// <summary>As <see cref="SetFloat(int, float, float, float)"/>, with a damping step shared by many controllers.</summary>
    public void SetFloat(int id, float value, in DampingStep damping)
    {
        var slot = SlotOf(id);
        if (slot < 0)
        {
            slot = AddParameter(id);
        }

        ref var parameter = ref ParameterAt(slot);
        parameter.Value = Smoothing.CriticallyDamped(parameter.Value, value, ref parameter.Rate, damping);
    }

    /// <summary>A float parameter's value (0 when it was never set).</summary>
    public float GetFloat(string name) => GetFloat(IdOf(name));

    /// <summary>A float parameter's value by id (0 when it was never set).</summary>
    public float GetFloat(int id)
    {
        var slot = SlotOf(id);
        return slot < 0 ? 0f : ParameterAt(slot).Value;
    }

    /// <inheritdoc/>
    protected internal override void OnCreated()
    {
        _clock = World.Time;
        EnsureLayers();
    }

    /// <inheritdoc/>
    protected internal override void OnLateTick() => Advance(World.Time.DeltaTime * Speed);

    /// <summary>
    /// While true, the controller leaves the late ticks: the component that reads it there, the next late ticker
    /// after it, calls <see cref="AdvanceNow"/> first, so the layers move on at the same moment of the frame and a
    /// crowd of soldiers costs one late-tick entry each instead of two.
    /// </summary>
    public bool AdvancedByReader
    {
        get => SkipLateTicks;
        set => SkipLateTicks = value;
    }

    /// <summary>What the controller's own late tick does, for a reader that took it over (see <see cref="AdvancedByReader"/>):
    /// every layer moves on by the frame's scaled time, unless the controller is not running.</summary>
    public void AdvanceNow()
    {
        if (State == ComponentState.Started)
        {
            Advance(_clock!.DeltaTime * Speed);
        }
    }

    /// <summary>Moves every layer on by some seconds, except layers played during this frame.</summary>
    internal void Advance(float seconds)
    {
        EnsureLayers();
        var frame = (_clock ??= World.Time).FrameCount;
        for (var layer = 0; layer < _layerCount; layer++)
        {
            ref var run = ref LayerAt(layer);
            if (run.Current < 0 || run.PlayedFrame == frame)
            {
                continue;
            }

            var state = run.State;
            var time = run.Time + (state.Length > 0f ? seconds / state.Length : 1f);
            if (state.Looping)
            {
                run.Time = Wrap(time, looping: true);
                continue;
            }

            if (time < 1f)
            {
                run.Time = time;
                continue;
            }

            if (state.ReturnTo < 0)
            {
                run.Time = 1f;
                continue;
            }

            // The time past the end carries into the state the layer returns to.
            var nextState = _states[run.FirstState + state.ReturnTo];
            var over = (time - 1f) * state.Length;
            run.Current = state.ReturnTo;
            run.State = nextState;
            run.Time = Wrap(nextState.Length > 0f ? over / nextState.Length : 1f, nextState.Looping);
        }
    }

    private static float Wrap(float time, bool looping)
    {
        if (!looping)
        {
            return Math.Clamp(time, 0f, 1f);
        }

        time -= MathF.Floor(time);
        return time >= 1f ? 0f : time;
    }

    private int FirstLayerWith(string state)
    {
        for (var i = 0; i < Layers.Count; i++)
        {
            if (Layers[i].IndexOf(state) >= 0)
            {
                return i;
            }
        }

        return -1;
    }

    // Run-time layer data is taken from the scene data once, when the controller is first used (again only if
    // layers are added later): the layers' states are fixed by then.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void EnsureLayers()
    {
        if (_layerCount != Layers.Count)
        {
            TakeLayers();
        }
    }

    private void TakeLayers()
    {
        var stateCount = 0;
        for (var i = 0; i < Layers.Count; i++)
        {
            stateCount += Layers[i].States.Count;
        }

        _layerCount = Layers.Count;
        _layers = _layerCount > 1 ? new LayerRun[_layerCount] : [];
        _states = new StateRun[stateCount];
        var first = 0;
        for (var i = 0; i < Layers.Count; i++)
        {
            var layer = Layers[i];
            for (var s = 0; s < layer.States.Count; s++)
            {
                var state = layer.States[s];
                _states[first + s] = new StateRun(state.Length, state.Looping, state.ReturnTo is null ? -1 : layer.IndexOf(state.ReturnTo));
            }

            var start = layer.DefaultState is null ? 0 : layer.IndexOf(layer.DefaultState);
            var current = layer.States.Count == 0 ? -1 : Math.Max(start, 0);
            LayerAt(i) = new LayerRun
            {
                Current = current,
                PlayedFrame = -1,
                FirstState = first,
                State = current < 0 ? default : _states[first + current],
            };
            first += layer.States.Count;
        }
    }

    private int SlotOf(int id)
    {
        if (_parameterCount == 0)
        {
            return -1;
        }

        if (_firstParameter.Id == id)
        {
            return 0;
        }

        var parameters = _parameters;
        for (var i = 1; i < _parameterCount; i++)
        {
            if (parameters[i].Id == id)
            {
                return i;
            }
        }

        return -1;
    }

    private ref LayerRun LayerAt(int layer) => ref layer == 0 ? ref _firstLayer : ref _layers[layer];

    private ref Parameter ParameterAt(int slot) => ref slot == 0 ? ref _firstParameter : ref _parameters[slot];

    private int AddParameter(int id)
    {
        if (_parameterCount > 0 && _parameterCount >= _parameters.Length)
        {
            Array.Resize(ref _parameters, Math.Max(4, _parameterCount * 2));
        }

        ParameterAt(_parameterCount) = new Parameter { Id = id };
        return _parameterCount++;
    }

    private struct LayerRun
    {
        public int Current;
        public float Time;
        public long PlayedFrame;
        public int FirstState;

        // The current state's record, kept in the layer's so that a frame's advance reads one record, not two.
        public StateRun State;
    }

    private readonly record struct StateRun(float Length, bool Looping, int ReturnTo);

    private struct Parameter
    {
        public int Id;
        public float Value;
        public float Rate;
    }
}
