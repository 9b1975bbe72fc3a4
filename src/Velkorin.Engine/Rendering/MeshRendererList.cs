using System.Collections;

namespace Velkorin.Engine.Rendering;

/// <summary>
/// The live mesh renderers in the order they went live. A renderer leaves by its slot, not by a search (a soldier's
/// fall swaps seven renderers in a list of thousands); the gaps it leaves are closed, keeping the order, the next
/// time the list is read.
/// </summary>
public sealed class MeshRendererList : IReadOnlyList<MeshRenderer>
{
    private MeshRenderer?[] _items = new MeshRenderer?[64];
    private int _used;
    private int _holes;

    /// <summary>Number of live renderers.</summary>
    public int Count
    {
        get
        {
            Close();
            return _used;
        }
    }

    /// <summary>The renderer at an index, in the order they went live.</summary>
    public MeshRenderer this[int index]
    {
        get
        {
            Close();
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)_used, nameof(index));
            return _items[index]!;
        }
    }

    /// <inheritdoc/>
    public IEnumerator<MeshRenderer> GetEnumerator()
    {
        Close();
        for (var i = 0; i < _used; i++)
        {
            yield return _items[i]!;
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    internal void Add(MeshRenderer renderer)
    {
        if (renderer.RegistrySlot >= 0)
        {
            return;
        }

        if (_used == _items.Length)
        {
            Close();
            if (_used == _items.Length)
            {
                Array.Resize(ref _items, _items.Length * 2);
            }
        }

        renderer.RegistrySlot = _used;
        _items[_used++] = renderer;
    }

    internal void Remove(MeshRenderer renderer)
    {
        var slot = renderer.RegistrySlot;
        if (slot < 0)
        {
            return;
        }

        renderer.RegistrySlot = -1;
        _items[slot] = null;
        if (slot == _used - 1)
        {
            _used--;
            return;
        }

        _holes++;
    }

    private void Close()
    {
        if (_holes == 0)
        {
            return;
        }

        var keep = 0;
        for (var i = 0; i < _used; i++)
        {
            var renderer = _items[i];
            if (renderer is null)
            {
                continue;
            }

            renderer.RegistrySlot = keep;
            _items[keep++] = renderer;
        }

        Array.Clear(_items, keep, _used - keep);
        _used = keep;
        _holes = 0;
    }
}
