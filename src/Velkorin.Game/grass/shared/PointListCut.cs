using System.Numerics;
using System.Runtime.CompilerServices;

namespace Velkorin;

/// <summary>
/// Takes a cut's points out of one field's five lists, as <see cref="GrassPointLists.RemoveFound{TColor}"/> does; when
/// the lists to move are large, each list is moved by its own thread of the <see cref="GrassListCrew"/>, woken by
/// <see cref="Begin"/> before the cut looks for its points so that it is awake when they are found.
/// </summary>
internal sealed class PointListCut<TColor>
{
    // Below this many bytes to move, one thread is done before the others would have woken.
    private const long CrewBytes = 512 * 1024;

    // A field below this size is not worth waking the crew for: most of its cuts move less than the bytes above, and a
    // wake that moves nothing still costs the caller a few microseconds and the helpers a spin.
    private const long WakeBytes = 2 * 1024 * 1024;

    private static readonly int BytesPerPoint =
        (2 * Unsafe.SizeOf<Vector3>()) + Unsafe.SizeOf<TColor>() + Unsafe.SizeOf<Vector2>() + sizeof(int);

    private readonly CloseUp<Vector3> _positions = new();
    private readonly CloseUp<TColor> _colors = new();
    private readonly CloseUp<Vector3> _normals = new();
    private readonly CloseUp<Vector2> _sizes = new();
    private readonly Renumber _indices = new();
    private readonly PointListMove[] _listMoves;
    private readonly ListMove[] _moves = new ListMove[6];
    private bool _crew;

    public PointListCut() => _listMoves = [_colors, _positions, _normals, _sizes, _indices];

    /// <summary>
    /// Starts a cut of a field of <paramref name="count"/> points: wakes the crew when the field is large.
    /// <see cref="Remove"/> gives it back; a cut that throws before it keeps the crew from other fields (they move their
    /// lists alone) until this one's next cut.
    /// </summary>
    public void Begin(int count)
    {
        End();
        _crew = (long)count * BytesPerPoint >= WakeBytes && GrassListCrew.TryWake();
    }

    /// <summary>
    /// Drops the points at <paramref name="removedDescending"/> (highest first) from every list and renumbers the
    /// index list; the lists come out as <see cref="GrassPointLists.RemoveFound{TColor}"/> leaves them.
    /// <paramref name="alongside"/> (the renderer's part of the cut, touching none of the lists) runs with them.
    /// </summary>
    public void Remove(
        List<int> removedDescending,
        List<Vector3> positions,
        List<TColor> colors,
        List<Vector3> normals,
        List<Vector2> sizeMultipliers,
        List<int> indices,
        ListMove? alongside = null)
    {
        var moved = removedDescending.Count == 0 ? 0 : (long)(positions.Count - removedDescending[^1]) * BytesPerPoint;

        // A list shared between channels would be moved by two threads at once: such lists are moved one after another.
        object p = positions, c = colors, n = normals, s = sizeMultipliers;
        if (!_crew || moved < CrewBytes || p == n || c == p || c == n || c == s)
        {
            End();
            GrassPointLists.RemoveFound(removedDescending, positions, colors, normals, sizeMultipliers, indices);
            alongside?.Run();
            return;
        }

        _crew = false;
        _positions.Set(positions, removedDescending);
        _colors.Set(colors, removedDescending);
        _normals.Set(normals, removedDescending);
        _sizes.Set(sizeMultipliers, removedDescending);
        _indices.Set(indices, removedDescending.Count);
        // The renderer's part first: it is the longest.
        var count = 0;
        if (alongside is not null)
        {
            _moves[count++] = alongside;
        }

        foreach (var move in _listMoves)
        {
            _moves[count++] = move;
        }

        try
        {
            GrassListCrew.Run(_moves.AsSpan(0, count));
        }
        finally
        {
            // The lists are the field's: a crew that outlives it keeps no reference to them.
            foreach (var move in _listMoves)
            {
                move.Clear();
            }

            Array.Clear(_moves);
        }
    }

    /// <summary>Gives the crew back if this cut woke it and has not run with it.</summary>
    public void End()
    {
        if (_crew)
        {
            _crew = false;
            GrassListCrew.Run([]);
        }
    }

    private abstract class PointListMove : ListMove
    {
        public abstract void Clear();
    }

    private sealed class CloseUp<T> : PointListMove
    {
        private List<T>? _list;
        private List<int>? _removed;

        public void Set(List<T> list, List<int> removedDescending)
        {
            _list = list;
            _removed = removedDescending;
        }

        public override void Clear()
        {
            _list = null;
            _removed = null;
        }

        public override void Run() => GrassPointLists.RemoveAll(_list!, _removed!);
    }

    private sealed class Renumber : PointListMove
    {
        private List<int>? _list;
        private int _removed;

        public void Set(List<int> list, int removed)
        {
            _list = list;
            _removed = removed;
        }

        public override void Clear() => _list = null;

        public override void Run() => GrassPointLists.ShortenAndRenumber(_list!, _removed);
    }
}
