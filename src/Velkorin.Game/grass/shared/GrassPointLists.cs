using System.Numerics;
using System.Runtime.InteropServices;

namespace Velkorin;

/// <summary>
/// The work both grass field families share on their five parallel point lists: finding the points inside a
/// clearing sphere, dropping them from every list in one pass, renumbering, and building the point mesh.
/// </summary>
internal static class GrassPointLists
{
    /// <summary>
    /// Adds to <paramref name="removed"/>, from the highest index down, every point below <paramref name="count"/>
    /// whose world position (origin plus the stored point; the field's turn and scale are not applied) lies within
    /// <paramref name="radius"/> of <paramref name="center"/>, the border included.
    /// </summary>
    public static void FindInside(List<Vector3> positions, int count, Vector3 origin, Vector3 center, float radius, List<int> removed)
    {
        var points = CollectionsMarshal.AsSpan(positions);
        var last = Math.Min(count, points.Length) - 1;
        for (var k = last; k >= 0; k--)
        {
            if (Vector3.Distance(center, origin + points[k]) <= radius)
            {
                removed.Add(k);
            }
        }
    }

    /// <summary>
    /// Removes the entries named by <paramref name="removedDescending"/> (highest first) from a list in one pass;
    /// the same result as removing them one by one from the top.
    /// </summary>
    private static void RemoveAll<T>(List<T> list, List<int> removedDescending)
    {
        var n = removedDescending.Count;
        if (n == 0)
        {
            return;
        }

        var items = CollectionsMarshal.AsSpan(list);
        var next = n - 1;
        var write = removedDescending[next];
        for (var read = write; read < items.Length; read++)
        {
            if (next >= 0 && read == removedDescending[next])
            {
                next--;
                continue;
            }

            items[write++] = items[read];
        }

        list.RemoveRange(list.Count - n, n);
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
        RemoveAll(indices, removedDescending);
        Renumber(indices);
    }

    /// <summary>Sets entry i of the index list to i.</summary>
    private static void Renumber(List<int> indices)
    {
        var items = CollectionsMarshal.AsSpan(indices);
        for (var i = 0; i < items.Length; i++)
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
