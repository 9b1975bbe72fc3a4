using System.Numerics;
using System.Runtime.Intrinsics.X86;

namespace Velkorin;

/// <summary>
/// Which of a field's points, by the id they had when it was built (their index then), are still there, and so
/// what index each has now: the points keep their order, so a live point's index is the count of live ids below it.
/// One bit a point and a Fenwick tree of the live count of each 64 ids: about 20 KB for 100 000 points, small
/// enough to stay in cache while a fight cuts every frame.
/// </summary>
internal sealed class LivePoints
{
    private ulong[] _words = [];
    private int[] _tree = [];
    private int _blocks;

    /// <summary>Ids at the last <see cref="Reset"/>.</summary>
    public int Capacity { get; private set; }

    /// <summary>Live ids.</summary>
    public int Count { get; private set; }

    /// <summary>Makes ids 0 … <paramref name="count"/> − 1 live.</summary>
    public void Reset(int count)
    {
        Capacity = count;
        Count = count;
        _blocks = (count + 63) >> 6;
        if (_words.Length < _blocks)
        {
            _words = new ulong[_blocks];
            _tree = new int[_blocks + 1];
        }

        Array.Fill(_words, ulong.MaxValue, 0, _blocks);
        if ((count & 63) != 0)
        {
            _words[_blocks - 1] = (1UL << (count & 63)) - 1;
        }

        // Node i covers blocks (i − lowbit(i), i]: built in one pass by adding each node into its parent.
        Array.Clear(_tree, 0, _blocks + 1);
        for (var i = 1; i <= _blocks; i++)
        {
            _tree[i] += BitOperations.PopCount(_words[i - 1]);
            var parent = i + (i & -i);
            if (parent <= _blocks)
            {
                _tree[parent] += _tree[i];
            }
        }
    }

    /// <summary>True while <paramref name="id"/> is live.</summary>
    public bool IsLive(int id) => (_words[id >> 6] & (1UL << (id & 63))) != 0;

    /// <summary>Live ids below <paramref name="id"/>: the current index of a live id.</summary>
    public int Below(int id)
    {
        var block = id >> 6;
        var sum = BitOperations.PopCount(_words[block] & ((1UL << (id & 63)) - 1));
        for (var i = block; i > 0; i -= i & -i)
        {
            sum += _tree[i];
        }

        return sum;
    }

    /// <summary>Takes a live id out.</summary>
    public void Remove(int id)
    {
        var block = id >> 6;
        _words[block] &= ~(1UL << (id & 63));
        for (var i = block + 1; i <= _blocks; i += i & -i)
        {
            _tree[i]--;
        }

        Count--;
    }

    /// <summary>The live id at current index <paramref name="index"/> (below <see cref="Count"/>).</summary>
    public int IdAt(int index)
    {
        // The last block whose blocks before it hold at most index live ids, then the bit within it.
        var block = 0;
        var left = index;
        for (var step = _blocks == 0 ? 0 : 1 << (31 - int.LeadingZeroCount(_blocks)); step > 0; step >>= 1)
        {
            var next = block + step;
            if (next <= _blocks && _tree[next] <= left)
            {
                block = next;
                left -= _tree[next];
            }
        }

        var word = _words[block];
        if (Bmi2.X64.IsSupported)
        {
            // The left-th set bit of the word, in one instruction.
            return (block << 6) + BitOperations.TrailingZeroCount(Bmi2.X64.ParallelBitDeposit(1UL << left, word));
        }

        for (; left > 0; left--)
        {
            word &= word - 1;
        }

        return (block << 6) + BitOperations.TrailingZeroCount(word);
    }

    /// <summary>The first live id at or after <paramref name="id"/>, or <see cref="Capacity"/> when none is.</summary>
    public int NextFrom(int id)
    {
        if (id >= Capacity)
        {
            return Capacity;
        }

        var block = id >> 6;
        var word = _words[block] & (ulong.MaxValue << (id & 63));
        while (word == 0)
        {
            if (++block >= _blocks)
            {
                return Capacity;
            }

            word = _words[block];
        }

        return (block << 6) + BitOperations.TrailingZeroCount(word);
    }
}
