using System.Numerics;
using Velkorin;
using Velkorin.Engine.Core;
using Velkorin.Engine.Effects;
using Velkorin.Engine.Rendering;

namespace ComputeGrass;

/// <summary>
/// A field of grass points that fights clear: the points' positions, colours, normals, blade size multipliers and
/// indices in five parallel lists, and the point mesh built from them. Its object must carry a
/// <see cref="PointMeshHolder"/>; its renderer is the <see cref="GrassComputeScript"/> on the same object.
/// </summary>
public sealed class GrassPainter : SceneComponent
{
    /// <summary>Point positions relative to the field's object (scene data).</summary>
    public List<Vector3> positions = [];

    /// <summary>Point colours; the renderer uses red, green and blue (scene data).</summary>
    public List<ColorRgba> colors = [];

    /// <summary>Surface normals at the points (scene data).</summary>
    public List<Vector3> normals = [];

    /// <summary>Per-point blade size multipliers, texture-coordinate channel 0 of the mesh (scene data).</summary>
    public List<Vector2> length = [];

    /// <summary>Point indices; entry k holds k (scene data).</summary>
    public List<int> indicies = [];

    /// <summary>The current point mesh: scene data at start, replaced by each rebuild.</summary>
    public PointMesh? mesh;

    /// <summary>Number of points; equals the length of the five lists (scene data).</summary>
    public int currentGrassAmount;

    /// <summary>The mesh holder on the same object.</summary>
    public PointMeshHolder? filter;

    // Painting-tool settings and state: stored with the field, not read during play.

    /// <summary>Most points the painting tool places.</summary>
    public int grassLimit = 50000;

    /// <summary>Colour the painting tool gives new points.</summary>
    public ColorRgba AdjustedColor = new(0, 0, 0, 0);

    /// <summary>Width multiplier of painted points.</summary>
    public float sizeWidth = 1;

    /// <summary>Length multiplier of painted points.</summary>
    public float sizeLength = 1;

    /// <summary>Points per unit of painted area.</summary>
    public float density = 1;

    /// <summary>Steepest surface the tool paints on.</summary>
    public float normalLimit = 1;

    /// <summary>Radius of the brush.</summary>
    public float brushSize;

    /// <summary>Width of the brush's soft edge.</summary>
    public float brushFalloffSize;

    /// <summary>Points per stroke step.</summary>
    public float Flow;

    /// <summary>Random red range of painted colours.</summary>
    public float rangeR;

    /// <summary>Random green range of painted colours.</summary>
    public float rangeG;

    /// <summary>Random blue range of painted colours.</summary>
    public float rangeB;

    /// <summary>Layers the brush hits.</summary>
    public LayerMask hitMask = new(1);

    /// <summary>Layers the brush paints on.</summary>
    public LayerMask paintMask = new(1);

    /// <summary>The tool's selected mode.</summary>
    public int toolbarInt;

    /// <summary>The tool's selected edit mode.</summary>
    public int toolbarIntEdit;

    /// <summary>Where the last stroke step was.</summary>
    public Vector3 lastPosition;

    /// <summary>The pointer's position.</summary>
    public Vector3 mousePos;

    /// <summary>Where the brush hit.</summary>
    public Vector3 hitPos;

    /// <summary>Last emit position of the tool.</summary>
    public Vector3 _emitPos;

    /// <summary>Normal where the brush hit.</summary>
    public Vector3 hitNormal;

    /// <summary>Where the brush marker is drawn.</summary>
    public Vector3 hitPosGizmo;

    /// <summary>Frames since the last stroke step.</summary>
    public int flowTimer;

    private GrassComputeScript? _grassComputeScript;
    private ParticleEmitter? _cutParticle;
    private bool _isGrassModified;
    private readonly PointMeshBuilder _meshBuilder = new();
    private string? _meshName;
    private readonly List<int> _removed = [];
    private readonly GrassPointGrid _grid = new();
    private readonly PointListCut<ColorRgba> _listCut = new();
    private readonly GrassCutBurst _burst = new();

    /// <summary>
    /// Removes every point within <paramref name="radius"/> of a world position (the field object's position plus
    /// the stored point: its turn and scale do not count), throws 10 cut particles at each, and when any went
    /// rebuilds the mesh once and flags the renderer.
    /// </summary>
    public void ClearGrass(Vector3 position, float radius)
    {
        if (currentGrassAmount <= 0)
        {
            return;
        }

        // The last cut's lists are closed up before this one reads them.
        _listCut.Finish();
        _removed.Clear();
        var untouched = _grid.FindInside(positions, currentGrassAmount, Object.Position, position, radius, _removed);
        if (_removed.Count > 0)
        {
            _isGrassModified = true;

            // The cut emitter lies on the ground (turned -90° about X).
            if (_cutParticle is not null)
            {
                _burst.Throw(_cutParticle, positions, _removed, lies: true);
            }
        }

        _meshBuilder.Removing(positions, untouched ? _removed : null);
        // The renderer's cells follow the cut while the lists move, which goes on after this returns unless the new
        // mesh must measure the points.
        var intake = _removed.Count > 0 ? _grassComputeScript?.TakeCut(_removed, _listCut.Round) : null;
        _listCut.Remove(_removed, positions, colors, normals, length, indicies, intake, mayDefer: _meshBuilder.KeepsBox);
        currentGrassAmount -= _removed.Count;

        if (!_isGrassModified)
        {
            return;
        }

        _isGrassModified = false;
        // The new mesh shows the lists themselves: a cut copies no point into it, and keeps its box where it can.
        mesh = _meshBuilder.Build(MeshName(), positions, indicies, length, colors, normals);
        filter!.Mesh = mesh;
        if (_grassComputeScript is not null)
        {
            _grassComputeScript.isMeshModified = true;
        }
    }

    /// <summary>
    /// Waits until the last cut's lists are closed up: a large field's cut returns while they still move, and every
    /// reader of the lists or the mesh outside a cut (the renderer's rebuild, a test, a tool) calls this first.
    /// </summary>
    public void FinishCut() => _listCut.Finish();

    /// <summary>Builds the field's first mesh (over its lists, as every cut builds it) and the grid its cuts search.</summary>
    internal PointMesh BuildFirstMesh(string name)
    {
        FinishCut();
        GrassListCrew.Start();
        GrassCutWarmup.Run();
        PointListCut<ColorRgba>.WarmUp();
        _grid.Build(positions);
        _burst.Reserve(Math.Min(positions.Count, 4096));
        mesh = _meshBuilder.Build(name, positions, indicies, length, colors, normals);
        return mesh;
    }

    /// <summary>Moves the field's object to the centre of its points and keeps the points where they are in the world.</summary>
    public void RecalculateCentroid()
    {
        FinishCut();
        var c = GrassPointLists.Centroid(positions);
        Object.Position = c;
        GrassPointLists.Shift(positions, c);
    }

    private string MeshName()
    {
        const string prefix = "Grass Mesh - ";
        var objectName = Object.Name;
        if (_meshName is null || _meshName.Length != prefix.Length + objectName.Length || !_meshName.AsSpan(prefix.Length).SequenceEqual(objectName))
        {
            _meshName = prefix + objectName;
        }

        return _meshName;
    }

    /// <inheritdoc/>
    protected override void OnCreated()
    {
        filter = Object.Require<PointMeshHolder>();
        _grassComputeScript = Object.Get<GrassComputeScript>();
        _cutParticle = Object.GetInChildren<ParticleEmitter>();
    }
}
