using System.Collections.Concurrent;
using Velkorin.Engine.Core;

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

    private int[] _current = [];
    private float[] _time = [];
    private long[] _playedFrame = [];
    private int[] _parameterIds = new int[4];
    private float[] _values = new float[4];
    private float[] _rates = new float[4];
    private int _parameterCount;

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
        EnsureLayers();
        return (uint)layer < (uint)_current.Length && _current[layer] >= 0 ? Layers[layer].States[_current[layer]].Name : null;
    }

    /// <summary>Normalised time of a layer's current state (0 for a layer that does not exist).</summary>
    public float NormalizedTime(int layer)
    {
        EnsureLayers();
        return (uint)layer < (uint)_time.Length ? _time[layer] : 0f;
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

        _current[layer] = index;
        _time[layer] = Wrap(normalizedTime, Layers[layer].States[index].Looping);
        _playedFrame[layer] = World.Time.FrameCount;
    }

    /// <summary>Sets a float parameter; with a damping time above zero it moves toward the value, critically damped.</summary>
    public void SetFloat(string name, float value, float dampTime = 0f, float deltaTime = 0f)
        => SetFloat(IdOf(name), value, dampTime, deltaTime);

    /// <summary>As <see cref="SetFloat(string, float, float, float)"/>, by parameter id (see <see cref="IdOf"/>).</summary>
    public void SetFloat(int id, float value, float dampTime = 0f, float deltaTime = 0f)
    {
        var slot = SlotOf(id);
        if (slot < 0)
        {
            slot = AddParameter(id);
        }

        _values[slot] = Smoothing.CriticallyDamped(_values[slot], value, ref _rates[slot], dampTime, deltaTime);
    }

    /// <summary>A float parameter's value (0 when it was never set).</summary>
    public float GetFloat(string name) => GetFloat(IdOf(name));

    /// <summary>A float parameter's value by id (0 when it was never set).</summary>
    public float GetFloat(int id)
    {
        var slot = SlotOf(id);
        return slot < 0 ? 0f : _values[slot];
    }

    /// <inheritdoc/>
    protected internal override void OnCreated() => EnsureLayers();

    /// <inheritdoc/>
    protected internal override void OnLateTick() => Advance(World.Time.DeltaTime * Speed);

    /// <summary>Moves every layer on by some seconds, except layers played during this frame.</summary>
    internal void Advance(float seconds)
    {
        EnsureLayers();
        var frame = World.Time.FrameCount;
        for (var layer = 0; layer < _current.Length; layer++)
        {
            if (_current[layer] < 0 || _playedFrame[layer] == frame)
            {
                continue;
            }

            var state = Layers[layer].States[_current[layer]];
            var time = _time[layer] + (state.Length > 0f ? seconds / state.Length : 1f);
            if (state.Looping)
            {
                _time[layer] = Wrap(time, looping: true);
                continue;
            }

            if (time < 1f)
            {
                _time[layer] = time;
                continue;
            }

            var next = state.ReturnTo is null ? -1 : Layers[layer].IndexOf(state.ReturnTo);
            if (next < 0)
            {
                _time[layer] = 1f;
                continue;
            }

            // The time past the end carries into the state the layer returns to.
            var nextState = Layers[layer].States[next];
            var over = (time - 1f) * state.Length;
            _current[layer] = next;
            _time[layer] = Wrap(nextState.Length > 0f ? over / nextState.Length : 1f, nextState.Looping);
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

    // Run-time layer data is sized from the scene data once, when the controller is first used.
    private void EnsureLayers()
    {
        if (_current.Length == Layers.Count)
        {
            return;
        }

        _current = new int[Layers.Count];
        _time = new float[Layers.Count];
        _playedFrame = new long[Layers.Count];
        for (var i = 0; i < Layers.Count; i++)
        {
            var layer = Layers[i];
            var start = layer.DefaultState is null ? 0 : layer.IndexOf(layer.DefaultState);
            _current[i] = layer.States.Count == 0 ? -1 : Math.Max(start, 0);
            _playedFrame[i] = -1;
        }
    }

    private int SlotOf(int id)
    {
        for (var i = 0; i < _parameterCount; i++)
        {
            if (_parameterIds[i] == id)
            {
                return i;
            }
        }

        return -1;
    }

    private int AddParameter(int id)
    {
        if (_parameterCount == _parameterIds.Length)
        {
            Array.Resize(ref _parameterIds, _parameterCount * 2);
            Array.Resize(ref _values, _parameterCount * 2);
            Array.Resize(ref _rates, _parameterCount * 2);
        }

        _parameterIds[_parameterCount] = id;
        return _parameterCount++;
    }
}
