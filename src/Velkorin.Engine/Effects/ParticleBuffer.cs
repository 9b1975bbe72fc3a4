using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Velkorin.Engine.Rendering;

namespace Velkorin.Engine.Effects;

/// <summary>
/// The particles of one emitter, one array per value (x, y and z apart), packed: the live ones are the first
/// <see cref="Count"/>. A step moves every live particle in one vector pass and only then takes out the dead, each
/// replaced by the last live one, in the order a one-at-a-time pass would (so the particles end where they always
/// did). Colours are not kept: nothing but drawing reads them, so <see cref="View"/> works them out when it is read.
/// </summary>
internal sealed class ParticleBuffer
{
    private float[] _x = [];
    private float[] _y = [];
    private float[] _z = [];
    private float[] _vx = [];
    private float[] _vy = [];
    private float[] _vz = [];
    private float[] _age = [];
    private float[] _lifetime = [];
    private float[] _size = [];
    private int[] _deadBlocks = [];
    private Particle[] _view = [];
    private bool _viewStale;

    /// <summary>Live particles.</summary>
    public int Count { get; private set; }

    /// <summary>Most particles the buffer holds.</summary>
    public int Capacity => _age.Length;

    /// <summary>Room left.</summary>
    public int Free => _age.Length - Count;

    /// <summary>Makes the buffer hold <paramref name="capacity"/> particles, keeping the first live ones that fit.</summary>
    public void Resize(int capacity)
    {
        if (_age.Length == capacity)
        {
            return;
        }

        var keep = Math.Min(Count, capacity);
        Resize(ref _x, capacity, keep);
        Resize(ref _y, capacity, keep);
        Resize(ref _z, capacity, keep);
        Resize(ref _vx, capacity, keep);
        Resize(ref _vy, capacity, keep);
        Resize(ref _vz, capacity, keep);
        Resize(ref _age, capacity, keep);
        Resize(ref _lifetime, capacity, keep);
        Resize(ref _size, capacity, keep);
        _deadBlocks = new int[(capacity / Vector<float>.Count) + 1];
        _view = new Particle[capacity];
        Count = keep;
        _viewStale = true;
    }

    /// <summary>Adds a particle of age zero; the caller has checked there is room.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Add(Vector3 position, Vector3 velocity, float lifetime, float size)
    {
        var i = Count++;
        _x[i] = position.X;
        _y[i] = position.Y;
        _z[i] = position.Z;
        _vx[i] = velocity.X;
        _vy[i] = velocity.Y;
        _vz[i] = velocity.Z;
        _age[i] = 0f;
        _lifetime[i] = lifetime;
        _size[i] = size;
        _viewStale = true;
    }

    /// <summary>Removes every particle.</summary>
    public void Clear()
    {
        Count = 0;
        _viewStale = true;
    }

    /// <summary>
    /// Ages every live particle by <paramref name="dt"/>, takes out those that reach their lifetime, and moves the
    /// rest: velocity plus <paramref name="pull"/> × dt, then position plus velocity × dt.
    /// </summary>
    public void Step(float dt, Vector3 pull)
    {
        var live = Count;
        if (live == 0)
        {
            return;
        }

        _viewStale = true;
        var blocks = Move(live, dt, pull * dt);
        for (var b = 0; b < blocks; b++)
        {
            var first = _deadBlocks[b];
            if (first >= live)
            {
                break;
            }

            // A dead particle takes the last live one in; that one may be dead too.
            var end = Math.Min(first + Vector<float>.Count, live);
            for (var i = first; i < end; i++)
            {
                while (i < live && _age[i] >= _lifetime[i])
                {
                    live--;
                    MoveSlot(live, i);
                }

                end = Math.Min(end, live);
            }
        }

        Count = live;
    }

    /// <summary>
    /// Ages and moves the first <paramref name="live"/> particles, dead or not (a dead one is dropped afterwards), and
    /// lists the first slot of every vector-wide block that holds a dead one; returns how many it listed.
    /// </summary>
    private int Move(int live, float dt, Vector3 dv)
    {
        var width = Vector<float>.Count;
        var step = new Vector<float>(dt);
        var dvx = new Vector<float>(dv.X);
        var dvy = new Vector<float>(dv.Y);
        var dvz = new Vector<float>(dv.Z);
        ref var x = ref MemoryMarshal.GetArrayDataReference(_x);
        ref var y = ref MemoryMarshal.GetArrayDataReference(_y);
        ref var z = ref MemoryMarshal.GetArrayDataReference(_z);
        ref var vx = ref MemoryMarshal.GetArrayDataReference(_vx);
        ref var vy = ref MemoryMarshal.GetArrayDataReference(_vy);
        ref var vz = ref MemoryMarshal.GetArrayDataReference(_vz);
        ref var age = ref MemoryMarshal.GetArrayDataReference(_age);
        ref var lifetime = ref MemoryMarshal.GetArrayDataReference(_lifetime);
        var blocks = 0;
        var i = 0;

        // Every index below live is within the arrays, which all hold Capacity entries.
        for (; i + width <= live; i += width)
        {
            var at = (nuint)i;
            var a = Vector.LoadUnsafe(ref age, at) + step;
            a.StoreUnsafe(ref age, at);
            var u = Vector.LoadUnsafe(ref vx, at) + dvx;
            u.StoreUnsafe(ref vx, at);
            (Vector.LoadUnsafe(ref x, at) + (u * step)).StoreUnsafe(ref x, at);
            var v = Vector.LoadUnsafe(ref vy, at) + dvy;
            v.StoreUnsafe(ref vy, at);
            (Vector.LoadUnsafe(ref y, at) + (v * step)).StoreUnsafe(ref y, at);
            var w = Vector.LoadUnsafe(ref vz, at) + dvz;
            w.StoreUnsafe(ref vz, at);
            (Vector.LoadUnsafe(ref z, at) + (w * step)).StoreUnsafe(ref z, at);
            if (Vector.GreaterThanOrEqualAny(a, Vector.LoadUnsafe(ref lifetime, at)))
            {
                _deadBlocks[blocks++] = i;
            }
        }

        var tail = i;
        var tailDead = false;
        for (; i < live; i++)
        {
            var a = _age[i] + dt;
            _age[i] = a;
            _vx[i] += dv.X;
            _vy[i] += dv.Y;
            _vz[i] += dv.Z;
            _x[i] += _vx[i] * dt;
            _y[i] += _vy[i] * dt;
            _z[i] += _vz[i] * dt;
            tailDead |= a >= _lifetime[i];
        }

        if (tailDead)
        {
            _deadBlocks[blocks++] = tail;
        }

        return blocks;
    }

    private void MoveSlot(int from, int to)
    {
        _x[to] = _x[from];
        _y[to] = _y[from];
        _z[to] = _z[from];
        _vx[to] = _vx[from];
        _vy[to] = _vy[from];
        _vz[to] = _vz[from];
        _age[to] = _age[from];
        _lifetime[to] = _lifetime[from];
        _size[to] = _size[from];
    }

    /// <summary>
    /// The live particles as <see cref="Particle"/> values, their colours blended from <paramref name="start"/> toward
    /// <paramref name="end"/> by age over lifetime (a particle not yet stepped has the start colour); made again only
    /// after a change.
    /// </summary>
    public ReadOnlySpan<Particle> View(ColorRgba start, ColorRgba end)
    {
        var live = Count;
        if (_viewStale)
        {
            _viewStale = false;
            for (var i = 0; i < live; i++)
            {
                ref var p = ref _view[i];
                var age = _age[i];
                p.Position = new Vector3(_x[i], _y[i], _z[i]);
                p.Velocity = new Vector3(_vx[i], _vy[i], _vz[i]);
                p.Age = age;
                p.Lifetime = _lifetime[i];
                p.Size = _size[i];
                p.Color = age == 0f ? start : ColorRgba.Lerp(start, end, age / _lifetime[i]);
            }
        }

        return _view.AsSpan(0, live);
    }

    private static void Resize(ref float[] values, int capacity, int keep)
    {
        var resized = new float[capacity];
        Array.Copy(values, resized, keep);
        values = resized;
    }
}
