using System.Numerics;
using Velkorin.Engine.Rendering;

namespace Velkorin;

/// <summary>
/// Runs a field's cut once over a small field of its own at load: the search, the box bookkeeping and the lists' moves
/// are compiled there, not in the frame of the level's first cut. It touches no field, renderer or particle.
/// </summary>
internal static class GrassCutWarmup
{
    private const int Side = 4;

    /// <summary>Cuts the middle out of a 4 × 4 scratch field and returns the points left (12).</summary>
    public static int Run()
    {
        var positions = new List<Vector3>(Side * Side);
        var colors = new List<ColorRgba>(Side * Side);
        var normals = new List<Vector3>(Side * Side);
        var sizes = new List<Vector2>(Side * Side);
        var indices = new List<int>(Side * Side);
        for (var i = 0; i < Side * Side; i++)
        {
            positions.Add(new Vector3(i % Side, 0f, i / Side));
            colors.Add(default);
            normals.Add(Vector3.UnitY);
            sizes.Add(Vector2.One);
            indices.Add(i);
        }

        var grid = new GrassPointGrid();
        var builder = new PointMeshBuilder();
        var cut = new PointListCut<ColorRgba>();
        var removed = new List<int>();
        grid.Build(positions);
        builder.Build("Grass cut warm-up", positions, indices, sizes, colors, normals);

        var untouched = grid.FindInside(positions, positions.Count, Vector3.Zero, new Vector3(1.5f, 0f, 1.5f), 0.75f, removed);
        builder.Removing(positions, untouched ? removed : null);
        cut.Remove(removed, positions, colors, normals, sizes, indices);
        builder.Build("Grass cut warm-up", positions, indices, sizes, colors, normals);
        return positions.Count;
    }
}
