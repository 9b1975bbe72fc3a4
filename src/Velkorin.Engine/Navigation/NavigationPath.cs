using System.Numerics;

namespace Velkorin.Engine.Navigation;

/// <summary>
/// The corners of a path, start and end included, in a buffer that is reused from query to query (it only grows
/// when a path has more corners than ever before).
/// </summary>
public sealed class NavigationPath
{
    private Vector3[] _corners;

    /// <summary>A path with room for <paramref name="capacity"/> corners.</summary>
    public NavigationPath(int capacity = 16)
    {
        _corners = new Vector3[Math.Max(capacity, 2)];
    }

    /// <summary>How the query that filled the path ended.</summary>
    public NavigationPathStatus Status { get; internal set; }

    /// <summary>Number of corners.</summary>
    public int CornerCount { get; private set; }

    /// <summary>The corners, from the start to the end.</summary>
    public ReadOnlySpan<Vector3> Corners => _corners.AsSpan(0, CornerCount);

    /// <summary>The last corner (the start when the path is empty).</summary>
    public Vector3 End => CornerCount > 0 ? _corners[CornerCount - 1] : Vector3.Zero;

    /// <summary>Length of the path along its corners.</summary>
    public float Length
    {
        get
        {
            var length = 0f;
            for (var i = 1; i < CornerCount; i++)
            {
                length += Vector3.Distance(_corners[i - 1], _corners[i]);
            }

            return length;
        }
    }

    /// <summary>A corner by index.</summary>
    public Vector3 this[int index] => (uint)index < (uint)CornerCount ? _corners[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>Empties the path and sets its status to none.</summary>
    public void Clear()
    {
        CornerCount = 0;
        Status = NavigationPathStatus.None;
    }

    internal void SetEnd(Vector3 corner) => _corners[CornerCount - 1] = corner;

    internal void Add(Vector3 corner)
    {
        if (CornerCount == _corners.Length)
        {
            Array.Resize(ref _corners, _corners.Length * 2);
        }

        _corners[CornerCount++] = corner;
    }
}
