using System.Numerics;
using Velkorin.Engine.Navigation.Baking;

namespace Velkorin.Engine.Navigation;

/// <summary>
/// Bakes a <see cref="NavigationMesh"/> from a level: flat ground patches (axis-aligned rectangles on the xz plane,
/// each with a height and an area) minus obstacles (turned boxes and upright cylinders), each obstacle grown by
/// the agent radius so that an agent's centre on the mesh keeps its body clear of it. Later ground patches paint
/// over earlier ones where they overlap; ground of the area "Not Walkable" is left out.
/// </summary>
public sealed class NavigationMeshBuilder
{
    private const double MergeDistance = 1e-4;

    private readonly List<GroundPatch> _ground = [];
    private readonly List<ObstacleShape> _obstacles = [];

    /// <summary>Radius by which obstacles are grown (the agents' body radius).</summary>
    public float AgentRadius { get; set; } = 0.5f;

    /// <summary>Largest height difference between touching ground patches that agents may step across.</summary>
    public float MaxStepHeight { get; set; } = 0.5f;

    /// <summary>
    /// Largest distance (default 0.005) by which the polygon that stands in for a rounded outline (a grown cylinder,
    /// a box's grown corner) may stand outside it: the sides are chosen from the radius to keep it, up to
    /// 512 for a whole circle. Gaps that an agent only just fits through stay open when they are wider than its
    /// diameter by twice this.
    /// </summary>
    public float OutlineTolerance { get; set; } = 0.005f;

    /// <summary>Adds a ground rectangle from <paramref name="min"/> to <paramref name="max"/> (x and z) at a height.</summary>
    public NavigationMeshBuilder AddGround(Vector2 min, Vector2 max, float height = 0f, NavigationArea area = default)
    {
        if (!(max.X > min.X && max.Y > min.Y))
        {
            throw new ArgumentException($"Ground patch {min}..{max} has no area.", nameof(max));
        }

        _ground.Add(new GroundPatch(min.X, min.Y, max.X, max.Y, height, area));
        return this;
    }

    /// <summary>Adds a box obstacle: its centre (y is ignored), half sizes along its local x and z, and its yaw in degrees.</summary>
    public NavigationMeshBuilder AddBox(Vector3 center, Vector2 halfSize, float yawDegrees = 0f)
    {
        if (!(halfSize.X > 0 && halfSize.Y > 0))
        {
            throw new ArgumentOutOfRangeException(nameof(halfSize), halfSize, "Half sizes must be positive.");
        }

        _obstacles.Add(new ObstacleShape(false, center.X, center.Z, halfSize.X, halfSize.Y, yawDegrees));
        return this;
    }

    /// <summary>Adds an upright cylinder obstacle (a circle on the ground) with its centre and radius.</summary>
    public NavigationMeshBuilder AddCylinder(Vector3 center, float radius)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(radius);
        _obstacles.Add(new ObstacleShape(true, center.X, center.Z, radius, radius, 0f));
        return this;
    }

    /// <summary>Bakes the mesh. Throws when there is no ground.</summary>
    public NavigationMesh Build()
    {
        if (_ground.Count == 0)
        {
            throw new InvalidOperationException("A navigation mesh needs at least one ground patch.");
        }

        ArgumentOutOfRangeException.ThrowIfNegative(AgentRadius);
        if (!(OutlineTolerance > 0f))
        {
            throw new InvalidOperationException($"The outline tolerance must be positive, not {OutlineTolerance}.");
        }

        var outlines = BuildOutlines();
        var segments = new List<Segment>();
        foreach (var g in _ground)
        {
            segments.Add(new Segment(g.MinX, g.MinZ, g.MaxX, g.MinZ));
            segments.Add(new Segment(g.MaxX, g.MinZ, g.MaxX, g.MaxZ));
            segments.Add(new Segment(g.MaxX, g.MaxZ, g.MinX, g.MaxZ));
            segments.Add(new Segment(g.MinX, g.MaxZ, g.MinX, g.MinZ));
        }

        foreach (var o in outlines)
        {
            for (var i = 0; i < o.Count; i++)
            {
                var j = (i + 1) % o.Count;
                segments.Add(new Segment(o.X[i], o.Y[i], o.X[j], o.Y[j]));
            }
        }

        var pieces = SegmentSplitter.Split(segments, MergeDistance);
        var triangulation = Triangulate(pieces);
        return Extract(triangulation, outlines);
    }

    private List<ConvexOutline> BuildOutlines()
    {
        var outlines = new List<ConvexOutline>(_obstacles.Count);
        foreach (var o in _obstacles)
        {
            outlines.Add(o.IsCircle
                ? ConvexOutline.ForCircle(o.X, o.Z, o.SizeX + AgentRadius, OutlineTolerance)
                : ConvexOutline.ForBox(o.X, o.Z, o.SizeX, o.SizeZ, o.Yaw, AgentRadius, OutlineTolerance));
        }

        return outlines;
    }

    private static ConstrainedTriangulation Triangulate(List<Segment> pieces)
    {
        double minX = double.MaxValue, minY = double.MaxValue, maxX = double.MinValue, maxY = double.MinValue;
        foreach (var s in pieces)
        {
            minX = Math.Min(minX, Math.Min(s.Ax, s.Bx));
            maxX = Math.Max(maxX, Math.Max(s.Ax, s.Bx));
            minY = Math.Min(minY, Math.Min(s.Ay, s.By));
            maxY = Math.Max(maxY, Math.Max(s.Ay, s.By));
        }

        var triangulation = new ConstrainedTriangulation(minX, minY, maxX, maxY, MergeDistance);
        var ends = new (int A, int B)[pieces.Count];
        for (var i = 0; i < pieces.Count; i++)
        {
            var s = pieces[i];
            ends[i] = (triangulation.InsertPoint(s.Ax, s.Ay), triangulation.InsertPoint(s.Bx, s.By));
        }

        foreach (var (a, b) in ends)
        {
            if (a != b)
            {
                triangulation.InsertConstraint(a, b);
            }
        }

        return triangulation;
    }

    private NavigationMesh Extract(ConstrainedTriangulation triangulation, List<ConvexOutline> outlines)
    {
        var keep = new int[triangulation.TriangleCount];
        var heights = new List<float>();
        var areas = new List<byte>();
        var kept = 0;
        for (var t = 0; t < triangulation.TriangleCount; t++)
        {
            keep[t] = -1;
            var a = triangulation.Vertex(t, 0);
            var b = triangulation.Vertex(t, 1);
            var c = triangulation.Vertex(t, 2);
            if (triangulation.IsSuperVertex(a) || triangulation.IsSuperVertex(b) || triangulation.IsSuperVertex(c))
            {
                continue;
            }

            // No boundary crosses a triangle, so its centroid tells on which side of every boundary it lies.
            var x = (triangulation.X(a) + triangulation.X(b) + triangulation.X(c)) / 3.0;
            var y = (triangulation.Y(a) + triangulation.Y(b) + triangulation.Y(c)) / 3.0;
            var ground = GroundAt(x, y);
            if (ground < 0 || _ground[ground].Area == NavigationArea.NotWalkable || InsideAny(outlines, x, y))
            {
                continue;
            }

            keep[t] = kept++;
            heights.Add(_ground[ground].Height);
            areas.Add((byte)_ground[ground].Area.Index);
        }

        var vertexMap = new int[triangulation.VertexCount];
        Array.Fill(vertexMap, -1);
        var vertices = new List<Vector2>();
        var corners = new int[kept * 3];
        var links = new int[kept * 3];
        for (var t = 0; t < triangulation.TriangleCount; t++)
        {
            var m = keep[t];
            if (m < 0)
            {
                continue;
            }

            for (var k = 0; k < 3; k++)
            {
                var v = triangulation.Vertex(t, k);
                if (vertexMap[v] < 0)
                {
                    vertexMap[v] = vertices.Count;
                    vertices.Add(new Vector2((float)triangulation.X(v), (float)triangulation.Y(v)));
                }

                corners[(m * 3) + k] = vertexMap[v];
                // The mesh names edge k after its start corner k; in the triangulation it is the edge opposite k + 2.
                var across = triangulation.Neighbour(t, (k + 2) % 3);
                var n = across >= 0 ? keep[across] : -1;
                if (n >= 0 && MathF.Abs(heights[n] - heights[m]) > MaxStepHeight)
                {
                    n = -1;
                }

                links[(m * 3) + k] = n;
            }
        }

        return new NavigationMesh([.. vertices], corners, links, [.. heights], [.. areas]);
    }

    private int GroundAt(double x, double y)
    {
        for (var i = _ground.Count - 1; i >= 0; i--)
        {
            var g = _ground[i];
            if (x > g.MinX && x < g.MaxX && y > g.MinZ && y < g.MaxZ)
            {
                return i;
            }
        }

        return -1;
    }

    private static bool InsideAny(List<ConvexOutline> outlines, double x, double y)
    {
        foreach (var o in outlines)
        {
            if (o.Contains(x, y))
            {
                return true;
            }
        }

        return false;
    }

    private readonly record struct GroundPatch(float MinX, float MinZ, float MaxX, float MaxZ, float Height, NavigationArea Area);

    private readonly record struct ObstacleShape(bool IsCircle, float X, float Z, float SizeX, float SizeZ, float Yaw);
}
