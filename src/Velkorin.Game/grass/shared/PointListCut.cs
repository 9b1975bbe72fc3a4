using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Velkorin;

/// <summary>
/// Takes a cut's points out of one field's five lists, as <see cref="GrassPointLists.RemoveFound{TColor}"/> does. When
/// there is much to move, the lists get their new lengths at once and the <see cref="GrassListCrew"/> closes them up
/// after the cut has returned: until <see cref="Finish"/> returns, the lists' entries from the lowest removed one on
/// are still moving, and nothing may read or change them (or the removed indices handed in).
/// </summary>
internal sealed class PointListCut<TColor>
{
    // Below this many bytes to move, moving them here costs less than handing them over.
    private const long HandOverBytes = 64 * 1024;

    private static readonly int BytesPerPoint =
        (2 * Unsafe.SizeOf<Vector3>()) + Unsafe.SizeOf<TColor>() + Unsafe.SizeOf<Vector2>() + sizeof(int);

    // A list whose entries hold references is cleared behind its new end when it is shortened: its moves cannot wait.
    private static readonly bool CanHandOver = !RuntimeHelpers.IsReferenceOrContainsReferences<TColor>();

    private static bool _warmedUp;

    private readonly CloseUp<Vector3> _positions = new();
    private readonly CloseUp<TColor> _colors = new();
    private readonly CloseUp<Vector3> _normals = new();
    private readonly CloseUp<Vector2> _sizes = new();
    private readonly Renumber _indices = new();
    private readonly ListMove[] _moves = new ListMove[6];
    private readonly ListMoveRound _round = new();

    /// <summary>
    /// Once for the process (at a field's load): leaves one cut of scratch lists to the crew and waits for it, so the
    /// hand-over and the moves are compiled before the level's first cut instead of in its frame.
    /// </summary>
    public static void WarmUp()
    {
        if (_warmedUp)
        {
            return;
        }

        _warmedUp = true;
        var n = (int)(HandOverBytes / BytesPerPoint) + 64;
        var positions = new List<Vector3>(n);
        var colors = new List<TColor>(n);
        var normals = new List<Vector3>(n);
        var sizes = new List<Vector2>(n);
        var indices = new List<int>(n);
        for (var i = 0; i < n; i++)
        {
            positions.Add(default);
            colors.Add(default!);
            normals.Add(default);
            sizes.Add(default);
            indices.Add(i);
        }

        var cut = new PointListCut<TColor>();
        cut.Remove([2, 0], positions, colors, normals, sizes, indices);
        cut.Finish();
    }

    /// <summary>The last cut's moves: pending while the crew still closes up the lists.</summary>
    public ListMoveRound Round => _round;

    /// <summary>True while the last cut's lists are still being closed up.</summary>
    public bool IsPending => _round.IsPending;

    /// <summary>
    /// Waits until the last cut's lists are closed up (running what no helper has taken yet); an exception one of its
    /// moves threw is thrown here.
    /// </summary>
    public void Finish() => _round.Wait();

    /// <summary>
    /// Drops the points at <paramref name="removedDescending"/> (highest first) from every list and renumbers the
    /// index list; the lists come out as <see cref="GrassPointLists.RemoveFound{TColor}"/> leaves them.
    /// <paramref name="alongside"/> (the renderer's part of the cut, touching none of the lists) runs with them. With
    /// <paramref name="mayDefer"/> the moves may still be running when this returns (see <see cref="Finish"/>); the
    /// lists' counts are the new ones at once.
    /// </summary>
    public void Remove(
        List<int> removedDescending,
        List<Vector3> positions,
        List<TColor> colors,
        List<Vector3> normals,
        List<Vector2> sizeMultipliers,
        List<int> indices,
        ListMove? alongside = null,
        bool mayDefer = true)
    {
        Finish();
        var n = removedDescending.Count;
        var moved = n == 0 ? 0 : (long)(positions.Count - removedDescending[^1]) * BytesPerPoint;

        // A list shared between channels would be moved twice: such lists are moved one after another, here.
        object p = positions, c = colors, s = sizeMultipliers, m = normals;
        if (!mayDefer || !CanHandOver || moved < HandOverBytes || GrassListCrew.HelperCount == 0 || GrassListCrew.IsBusy
            || p == m || c == p || c == m || c == s)
        {
            GrassPointLists.RemoveFound(removedDescending, positions, colors, normals, sizeMultipliers, indices);
            alongside?.Run();
            return;
        }

        _positions.Set(positions, removedDescending);
        _colors.Set(colors, removedDescending);
        _normals.Set(normals, removedDescending);
        _sizes.Set(sizeMultipliers, removedDescending);
        indices.RemoveRange(indices.Count - n, n);
        _indices.Set(indices);

        // The renderer's part first: it is the longest, and the renderer waits for it next.
        var count = 0;
        if (alongside is not null)
        {
            _moves[count++] = alongside;
        }

        _moves[count++] = _colors;
        _moves[count++] = _positions;
        _moves[count++] = _normals;
        _moves[count++] = _sizes;
        _moves[count++] = _indices;
        var moves = _moves.AsSpan(0, count);
        // A renderer reads its part in the frame's late tick: the helpers start on the moves at once.
        if (!GrassListCrew.TryPost(moves, _round, wakeNow: alongside is not null))
        {
            // Another field's cut took the crew just now: the lists first, as a cut moved alone does.
            foreach (var move in moves[(alongside is null ? 0 : 1)..])
            {
                move.Run();
            }

            alongside?.Run();
        }

        // The crew holds its own copy of the moves; each move forgets its list when it has run.
        moves.Clear();
    }

    private sealed class CloseUp<T> : ListMove
    {
        private List<T>? _list;
        private List<int>? _removed;
        private int _length;

        /// <summary>Takes the list as it is now and shortens it: the entries behind the new end stay for the move.</summary>
        public void Set(List<T> list, List<int> removedDescending)
        {
            _list = list;
            _removed = removedDescending;
            _length = list.Count;
            list.RemoveRange(_length - removedDescending.Count, removedDescending.Count);
        }

        public override void Run()
        {
            var list = _list!;
            var removed = _removed!;
            _list = null;
            _removed = null;

            // The list was shortened without being moved or cleared (its entries hold no references), so its array
            // still holds every entry up to the old length.
            if (list.Capacity < _length)
            {
                throw new InvalidOperationException("A grass list changed while it was being closed up.");
            }

            var items = MemoryMarshal.CreateSpan(ref MemoryMarshal.GetReference(CollectionsMarshal.AsSpan(list)), _length);
            GrassPointLists.CloseUp(items, removed);
        }
    }

    private sealed class Renumber : ListMove
    {
        private List<int>? _list;

        public void Set(List<int> list) => _list = list;

        public override void Run()
        {
            var list = _list!;
            _list = null;
            GrassPointLists.Renumber(list);
        }
    }
}
