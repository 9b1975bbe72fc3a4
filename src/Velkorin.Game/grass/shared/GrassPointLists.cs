using System.Numerics;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Velkorin;

/// <summary>
/// The work both grass field families share on their five parallel point lists: dropping the points a cut found (see
/// <see cref="GrassPointGrid"/>) from every list in one pass, renumbering, and moving the lists' centre.
/// </summary>
internal static class GrassPointLists
{
    /// <summary>
    /// Removes the entries named by <paramref name="removedDescending"/> (highest first) from a list in one pass;
    /// the same result as removing them one by one from the top.
    /// </summary>
    public static void RemoveAll<T>(List<T> list, List<int> removedDescending)
    {
        var n = removedDescending.Count;
        if (n == 0)
        {
            return;
        }

        CloseUp(CollectionsMarshal.AsSpan(list), removedDescending);
        list.RemoveRange(list.Count - n, n);
    }

    /// <summary>
    /// Moves the entries of <paramref name="items"/> down over those named by <paramref name="removedDescending"/>
    /// (highest first, at least one), a run between two removed entries at a time, from the lowest removed entry up;
    /// the last <c>removedDescending.Count</c> entries are left over.
    /// </summary>
    public static void CloseUp<T>(Span<T> items, List<int> removedDescending)
    {
        var n = removedDescending.Count;
        var write = removedDescending[n - 1];
        for (var k = n - 1; k >= 0; k--)
        {
            var from = removedDescending[k] + 1;
            var to = k > 0 ? removedDescending[k - 1] : items.Length;
            items[from..to].CopyTo(items[write..]);
            write += to - from;
        }
    }

    /// <summary>
    /// Drops the found points from all five lists and renumbers the index list; the same lists as removing them
    /// one by one from the top and renumbering after each.
    /// </summary>
    public static void RemoveFound<TColor>(
        List<int> removedDescending,
        List<Vector3> positions,
        List<TColor> colors,
        List<Vector3> normals,
        List<Vector2> sizeMultipliers,
        List<int> indices)
    {
        if (removedDescending.Count == 0)
        {
            return;
        }

        RemoveAll(positions, removedDescending);
        RemoveAll(colors, removedDescending);
        RemoveAll(normals, removedDescending);
        RemoveAll(sizeMultipliers, removedDescending);

        ShortenAndRenumber(indices, removedDescending.Count);
    }

    /// <summary>
    /// Takes <paramref name="removed"/> entries off the end of the index list and sets entry i to i: every entry is
    /// renumbered, so the list needs no closing up.
    /// </summary>
    public static void ShortenAndRenumber(List<int> indices, int removed)
    {
        indices.RemoveRange(indices.Count - removed, removed);
        Renumber(indices);
    }

    /// <summary>Sets entry i of the index list to i.</summary>
    public static void Renumber(List<int> indices)
    {
        var items = CollectionsMarshal.AsSpan(indices);

        // Four consecutive numbers at a time: the list is as long as the field. A fixed width (not Vector<T>) lets the
        // precompiled build keep this method instead of compiling it at the first cut.
        var i = 0;
        var run = Vector128.Create(0, 1, 2, 3);
        var step = Vector128.Create(4);
        ref var start = ref MemoryMarshal.GetReference(items);
        for (; i <= items.Length - 4; i += 4)
        {
            run.StoreUnsafe(ref start, (nuint)i);
            run += step;
        }

        for (; i < items.Length; i++)
        {
            items[i] = i;
        }
    }

    /// <summary>The mean of the positions (zero for none).</summary>
    public static Vector3 Centroid(List<Vector3> positions)
    {
        if (positions.Count == 0)
        {
            return Vector3.Zero;
        }

        float x = 0, y = 0, z = 0;
        foreach (var p in CollectionsMarshal.AsSpan(positions))
        {
            x += p.X;
            y += p.Y;
            z += p.Z;
        }

        float n = positions.Count;
        return new Vector3(x / n, y / n, z / n);
    }

    /// <summary>Moves every position by −<paramref name="c"/>.</summary>
    public static void Shift(List<Vector3> positions, Vector3 c)
    {
        var items = CollectionsMarshal.AsSpan(positions);
        for (var i = 0; i < items.Length; i++)
        {
            items[i] -= c;
        }
    }
}
