using System.Numerics;
using Velkorin.Engine.Rendering;

namespace Velkorin.Game.Tests.Grass;

public sealed class GrassCellsTests
{
    private static readonly BladeReach Reach = new(1, 0, 0);

    // A 40 m × 40 m lawn, 2 points a square metre with a little jitter, so the cells hold a few chunks each.
    private static readonly SourceVertex[] Lawn = MakeLawn();

    // Each cut is taken both ways: found by comparing the mesh, and told as the indices the field removed.
    public static TheoryData<string, Vector3, float, bool> Cuts => new()
    {
        { "a small cut inside one cell", new Vector3(5.5f, 0, 5.5f), 1.2f, false },
        { "a small cut inside one cell", new Vector3(5.5f, 0, 5.5f), 1.2f, true },
        { "a cut across several cells", new Vector3(20, 0, 20), 7f, false },
        { "a cut across several cells", new Vector3(20, 0, 20), 7f, true },
        { "a cut at the lawn's edge", new Vector3(0, 0, 30), 4f, true },
        { "nearly everything", new Vector3(20, 0, 20), 27.5f, false },
        { "nearly everything", new Vector3(20, 0, 20), 27.5f, true },
    };

    [Theory]
    [MemberData(nameof(Cuts))]
    public void A_cut_takes_out_just_its_points_and_keeps_each_cells_thinning_order(string label, Vector3 center, float radius, bool byIndex)
    {
        var cells = new GrassCells();
        var gpu = cells.Sort(Lawn, Matrix4x4.Identity, 64, Reach).ToArray();

        // Two views: one listing everything, one far enough that the cells list only their first share levels.
        (Vector3 Eye, Vector3 Target)[] views = [(new(20, 30, -30), new(20, 0, 20)), (new(20, 4, -90), new(20, 0, 20))];
        var before = views.Select(v => Listed(cells, gpu, v.Eye, v.Target)).ToArray();
        Assert.True(before[1].Count < Lawn.Length / 2, $"{label}: the far view lists {before[1].Count} points, too many to show thinning");

        var cut = Lawn.Where(p => Vector3.Distance(p.position, center) <= radius).Select(p => p.position).ToHashSet();
        var left = Lawn.Where(p => !cut.Contains(p.position)).ToArray();
        int[] removed = [.. Enumerable.Range(0, Lawn.Length).Where(i => cut.Contains(Lawn[i].position)).Reverse()];
        Assert.True(byIndex ? cells.RemoveAt(removed) : cells.RemoveMissing(Mesh(left)), label);

        // The changed ranges are all a device gets: patch the old upload with them and list from it.
        var ranges = cells.ChangedRanges;
        var written = 0;
        for (var r = 0; r < ranges.Length; r += 2)
        {
            cells.Sorted.Slice(ranges[r], ranges[r + 1]).CopyTo(gpu.AsSpan(ranges[r]));
            written += ranges[r + 1];
        }

        Assert.True(written < Lawn.Length / 2 || radius > 20, $"{label}: {written} of {Lawn.Length} points written again");
        Assert.Equal(left.Length, cells.PointCount);
        for (var v = 0; v < views.Length; v++)
        {
            var after = Listed(cells, gpu, views[v].Eye, views[v].Target);
            before[v].ExceptWith(cut);
            Assert.Equal(before[v].Count, after.Count);
            Assert.True(before[v].SetEquals(after), $"{label}, view {v}: the listed points are not those listed before minus the cut");
        }

        cells.SelectAll();
        Assert.Equal(left.Length, cells.VisiblePoints);
        Assert.True(cells.Samples(Mesh(left).Positions));
    }

    [Fact]
    public void Later_cuts_build_on_earlier_ones_and_a_mesh_that_is_not_a_cut_asks_for_a_sort()
    {
        var cells = new GrassCells();
        var gpu = cells.Sort(Lawn, Matrix4x4.Identity, 64, Reach).ToArray();
        var left = Lawn;
        var byIndex = false;
        foreach (var center in new[] { new Vector3(10, 0, 10), new Vector3(11, 0, 10), new Vector3(30, 0, 25), new Vector3(31, 0, 24) })
        {
            int[] removed = [.. Enumerable.Range(0, left.Length).Where(i => Vector3.Distance(left[i].position, center) <= 2.5f).Reverse()];
            left = [.. left.Where(p => Vector3.Distance(p.position, center) > 2.5f)];
            Assert.True(byIndex ? cells.RemoveAt(removed) : cells.RemoveMissing(Mesh(left)));
            byIndex = !byIndex;
            var ranges = cells.ChangedRanges;
            for (var r = 0; r < ranges.Length; r += 2)
            {
                cells.Sorted.Slice(ranges[r], ranges[r + 1]).CopyTo(gpu.AsSpan(ranges[r]));
            }
        }

        cells.SelectAll();
        var listed = ListedPositions(cells, gpu);
        Assert.Equal(left.Length, listed.Count);
        Assert.True(listed.SetEquals(left.Select(p => p.position)));

        // Indices out of range, repeated or rising are refused and change nothing.
        foreach (int[] bad in new[] { new[] { left.Length }, [5, 5], [3, 9], [-1] })
        {
            Assert.False(cells.RemoveAt(bad));
            Assert.Equal(left.Length, cells.PointCount);
        }

        // A moved point, a new point and a new order are not cuts.
        var moved = left.ToArray();
        moved[7].position += new Vector3(0.01f, 0, 0);
        Assert.False(IsCutOf(left, moved));
        Assert.False(IsCutOf(left, [.. left, Lawn[0]]));
        Assert.False(IsCutOf(left, [.. left.Reverse()]));
        Assert.True(IsCutOf(left, left));
    }

    [Theory]
    [InlineData(0, 1, false)]
    [InlineData(120, 16, false)]
    [InlineData(120, 16, true)]
    [InlineData(500, 8, true)]
    public void Spread_chunks_list_the_same_points_once_each_within_a_work_group(int groups, int smallest, bool afterCut)
    {
        // The same lawn in cells that keep whole work groups and in cells that spread their chunks; a cut leaves gaps
        // between the cells' points, so their runs no longer join.
        var whole = new GrassCells();
        var spread = new GrassCells();
        spread.SpreadOver(groups, smallest);
        var gpu = whole.Sort(Lawn, Matrix4x4.Identity, 64, Reach).ToArray();
        var spreadGpu = spread.Sort(Lawn, Matrix4x4.Identity, 64, Reach).ToArray();
        if (afterCut)
        {
            int[] removed = [.. Enumerable.Range(0, Lawn.Length).Where(i => Vector3.Distance(Lawn[i].position, new Vector3(20, 0, 20)) < 9).Reverse()];
            Assert.True(whole.RemoveAt(removed) && spread.RemoveAt(removed));
            gpu = [.. whole.Sorted];
            spreadGpu = [.. spread.Sorted];
        }

        foreach (var (eye, target) in new (Vector3, Vector3)[] { (new(20, 30, -30), new(20, 0, 20)), (new(20, 4, -90), new(20, 0, 20)), (new(5, 2, 5), new(0, 0, 0)) })
        {
            var expected = Listed(whole, gpu, eye, target);
            var listed = Listed(spread, spreadGpu, eye, target);
            Assert.True(expected.SetEquals(listed), $"seen from {eye}: {listed.Count} points listed against {expected.Count}");

            // Chunks small enough to fill the groups asked for (but not below the smallest, to which the cells within the
            // detail distance are cut), and no more of them than that gives with one short piece a run.
            var largest = groups == 0 ? 64 : Math.Min(64, Math.Max((listed.Count + groups - 1) / groups, smallest));
            var chunks = spread.Chunks;
            for (var c = 0; c < chunks.Length; c += 2)
            {
                Assert.InRange(chunks[c + 1], 1, largest);
            }

            var most = (groups == 0 ? (listed.Count + 63) / 64 : Math.Max(groups, (listed.Count + smallest - 1) / smallest)) + spread.CellCount;
            Assert.InRange(spread.VisibleChunks, 0, Math.Min(most, spread.ChunkCapacity));
        }
    }

    [Theory]
    [InlineData(10f, 2f, false)]
    [InlineData(60f, 2f, true)]
    [InlineData(60f, 15f, false)]
    public void A_cell_beside_the_view_is_listed_when_its_widened_blades_reach_in(float ahead, float gap, bool listed)
    {
        // A small dense patch just beyond the right edge of a 60° view. Its blades reach 1 m a unit of widening, and beyond
        // the 10 m detail distance they widen by distance / detail: 6 m out at 60 m, so a 2 m gap is bridged there
        // but not at 10 m, and a 15 m gap never is.
        var half = MathF.PI / 6;
        var x = (ahead * MathF.Tan(half)) + (gap / MathF.Cos(half));
        SourceVertex[] patch = [.. Enumerable.Range(0, 400).Select(i => new SourceVertex
        {
            position = new Vector3(x + (0.01f * (i % 20)), 0, ahead + (0.01f * (i / 20))),
            normal = Vector3.UnitY,
            uv = Vector2.One,
        })];
        var cells = new GrassCells();
        cells.Sort(patch, Matrix4x4.Identity, 64, new BladeReach(0, 0, 1));

        var view = Matrix4x4.CreateLookAt(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY);
        var projection = Matrix4x4.CreatePerspectiveFieldOfView(2 * half, 1, 0.1f, 500f);
        cells.SelectVisible(view * projection, Vector3.Zero, 500, 10);
        // Far out the cell lists only the share its thinning keeps, but some.
        Assert.Equal(listed, cells.VisiblePoints > 0);
    }

    private static HashSet<Vector3> Listed(GrassCells cells, SourceVertex[] gpu, Vector3 eye, Vector3 target)
    {
        var view = Matrix4x4.CreateLookAt(eye, target, Vector3.UnitY);
        var projection = Matrix4x4.CreatePerspectiveFieldOfView(1f, 16f / 9f, 0.1f, 500f);
        cells.SelectVisible(view * projection, eye, 500, 20);
        return ListedPositions(cells, gpu);
    }

    private static HashSet<Vector3> ListedPositions(GrassCells cells, SourceVertex[] gpu)
    {
        var listed = new HashSet<Vector3>();
        var chunks = cells.Chunks;
        for (var c = 0; c < chunks.Length; c += 2)
        {
            for (var i = chunks[c]; i < chunks[c] + chunks[c + 1]; i++)
            {
                Assert.True(listed.Add(gpu[i].position), $"slot {i} is listed twice or holds a point twice");
            }
        }

        return listed;
    }

    /// <summary>Sorts <paramref name="sorted"/> and asks whether <paramref name="mesh"/> is a cut of it.</summary>
    private static bool IsCutOf(SourceVertex[] sorted, SourceVertex[] mesh)
    {
        var cells = new GrassCells();
        cells.Sort(sorted, Matrix4x4.Identity, 64, Reach);
        return cells.RemoveMissing(Mesh(mesh));
    }

    private static PointMesh Mesh(SourceVertex[] points)
    {
        var mesh = new PointMesh();
        mesh.SetPositions([.. points.Select(p => p.position)]);
        mesh.SetNormals([.. points.Select(p => p.normal)]);
        mesh.SetUv0([.. points.Select(p => p.uv)]);
        mesh.SetColors([.. points.Select(p => new ColorRgba(p.color.X, p.color.Y, p.color.Z))]);
        return mesh;
    }

    private static SourceVertex[] MakeLawn()
    {
        var random = new Random(5);
        var points = new List<SourceVertex>();
        for (var x = 0; x < 80; x++)
        {
            for (var z = 0; z < 80; z++)
            {
                var p = new Vector3((x + (float)random.NextDouble()) * 0.5f, 0, (z + (float)random.NextDouble()) * 0.5f);
                points.Add(new SourceVertex { position = p, normal = Vector3.UnitY, uv = Vector2.One, color = new Vector3(0.2f, 0.6f, 0.1f) });
            }
        }

        return [.. points];
    }
}
