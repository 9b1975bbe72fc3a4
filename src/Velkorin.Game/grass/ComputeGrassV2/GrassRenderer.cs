using Velkorin;
using Velkorin.Engine.Core;
using Velkorin.Engine.Gpu;
using Velkorin.Engine.Rendering;

namespace ComputeGrassV2;

/// <summary>
/// Grows the blades of a <see cref="GrassPainter"/> field on the GPU: the points are uploaded once, and every late
/// frame tick a kernel appends up to 36 triangles per point and one indirect draw shows them. The CPU cost per
/// frame does not depend on the number of points, and nothing is read back.
/// </summary>
public sealed class GrassRenderer : SceneComponent
{
    /// <summary>Most blades the kernel grows from one point.</summary>
    public const int AllowedBladesPerVertex = 4;

    /// <summary>Most segments of one blade.</summary>
    public const int AllowedSegmentsPerBlade = 5;

    /// <summary>Bytes of one source vertex.</summary>
    public const int SourceVertStride = 44;

    /// <summary>How much further out than the lawn tall grass keeps its full detail.</summary>
    private const float TallGrassDetail = 2.5f;

    /// <summary>Bytes of one triangle in the draw buffer.</summary>
    public const int DrawStride = 108;

    /// <summary>Bytes of the indirect draw arguments.</summary>
    public const int IndirectArgsStride = 16;

    // ---- Components

    /// <summary>The field whose mesh is the source after each rebuild (scene data; required).</summary>
    public GrassPainter? grassPainter;

    /// <summary>Required at start; replaced by the object's own mesh at initialisation (scene data).</summary>
    public PointMesh? sourceMesh;

    /// <summary>Template of the draw material (scene data; required).</summary>
    public GpuMaterial? material;

    /// <summary>Template of the blade kernel's program (scene data; required).</summary>
    public ComputeProgram? computeShader;

    // ---- Blade

    /// <summary>Blade height; also grows the bounds.</summary>
    public float grassHeight = 1;

    /// <summary>Blade width; also grows the bounds.</summary>
    public float grassWidth = 0.06f;

    /// <summary>Random extra height; also grows the bounds.</summary>
    public float grassRandomHeight = 0.25f;

    /// <summary>How far blades of one point spread, 0 to 1.</summary>
    public float bladeRadius = 0.6f;

    /// <summary>How far a blade leans forward, 0 to 1.</summary>
    public float bladeForwardAmount = 0.38f;

    /// <summary>Curvature of a blade, 1 to 4; values below 0 reach the kernel as 0.</summary>
    public float bladeCurveAmount = 2;

    // ---- Wind

    /// <summary>Speed of the wind's sway.</summary>
    public float windSpeed = 10;

    /// <summary>Strength of the wind's sway.</summary>
    public float windStrength = 0.05f;

    // ---- Interactor

    /// <summary>Radius around an interactor in which blades bend away.</summary>
    public float affectRadius = 0.3f;

    /// <summary>How strongly blades bend away from an interactor.</summary>
    public float affectStrength = 5;

    // ---- LOD

    /// <summary>Camera distance where blades start to thin out.</summary>
    public float minFadeDistance = 40;

    /// <summary>Camera distance beyond which no blades grow.</summary>
    public float maxFadeDistance = 60;

    // ---- Material

    /// <summary>Colour at the blade tips.</summary>
    public ColorRgba topTint = new(0, 1, 0, 1);

    /// <summary>Colour at the blade roots.</summary>
    public ColorRgba bottomTint = new(1, 1, 0, 1);

    /// <summary>Share of ambient light.</summary>
    public float ambientStrength = 0.1f;

    // ---- Other

    /// <summary>Shadow mode of the draw.</summary>
    public ShadowCasting castShadow = ShadowCasting.Off;

    /// <summary>Set by the field after it rebuilt its mesh; the next late tick rebuilds the buffers.</summary>
    public bool isMeshModified;

    private IGpuDevice? _device;
    private CameraView? _mainCamera;
    private bool _initialized;
    private GpuBuffer? _sourceVertBuffer;
    private GpuBuffer? _drawBuffer;
    private GpuBuffer? _argsBuffer;
    private ComputeProgram? _instantiatedComputeShader;
    private GpuMaterial? _instantiatedMaterial;
    private int _idGrassKernel;
    private int _dispatchSize;
    private Bounds _localBounds;
    private readonly int[] _argsBufferReset = [0, 1, 0, 0];
    private SourceVertex[] _sourceData = [];
    private readonly GrassCellDispatch _cells = new();

    /// <summary>True while the buffers and private copies exist.</summary>
    public bool IsInitialized => _initialized;

    /// <summary>Thread groups of each dispatch.</summary>
    public int DispatchSize => _dispatchSize;

    /// <summary>Object-space bounds of all blades.</summary>
    public Bounds LocalBounds => _localBounds;

    /// <summary>Makes the private copies and the buffers; stays uninitialised without references, points or GPU compute.</summary>
    public void Init()
    {
        if (_initialized)
        {
            Stop();
        }

        _mainCamera = GrassGpu.MainCamera(World);
        _device = GrassGpu.ComputeDevice(World);
        if (grassPainter is null || sourceMesh is null || computeShader is null || material is null || _device is null)
        {
            return;
        }

        sourceMesh = Object.Get<PointMeshHolder>()?.Mesh;
        if (sourceMesh is not { VertexCount: > 0 })
        {
            return;
        }

        _initialized = true;
        _instantiatedComputeShader = _device.CopyComputeProgram(computeShader);
        _instantiatedMaterial = _device.CopyMaterial(material);
        BuildBuffers(sourceMesh);
        SetGrassDataBase();
    }

    /// <summary>Frees the private copies and the buffers.</summary>
    public void Stop()
    {
        if (_initialized && _device is not null)
        {
            _device.ReleaseComputeProgram(_instantiatedComputeShader!);
            _device.ReleaseMaterial(_instantiatedMaterial!);
            GrassGpu.Release(_device, _sourceVertBuffer, _drawBuffer, _argsBuffer);
            _cells.Release(_device);
        }

        _initialized = false;
    }

    /// <summary>
    /// Uploads the field's current mesh into the buffers, keeping those that still fit; an empty mesh leaves them
    /// released.
    /// </summary>
    public void UpdateMeshInfo()
    {
        if (grassPainter is null || sourceMesh is null || computeShader is null || material is null || _device is null)
        {
            return;
        }

        sourceMesh = grassPainter.mesh;
        if (sourceMesh is not { VertexCount: > 0 })
        {
            GrassGpu.Release(_device, _sourceVertBuffer, _drawBuffer, _argsBuffer);
            _cells.Release(_device);
            return;
        }

        // A cut only takes points out: the cells close their gaps and the changed ranges are written. Anything else
        // builds again, keeping the buffers that still fit.
        if (!_cells.TryCut(_device, _sourceVertBuffer, sourceMesh))
        {
            BuildBuffers(sourceMesh);
        }
    }

    /// <summary>The world box around an object-space box of this field.</summary>
    public Bounds TransformBounds(Bounds boundsOS) => GrassGpu.TransformBounds(boundsOS, Object.LocalToWorld);

    /// <inheritdoc/>
    protected override void OnEnabled() => Init();

    /// <inheritdoc/>
    protected override void OnDisabled() => Stop();

    /// <inheritdoc/>
    protected override void OnLateTick()
    {
        if (!_initialized)
        {
            return;
        }

        if (isMeshModified)
        {
            World.GetSystem<GrassDetail>()?.CountCut();
            UpdateMeshInfo();
            isMeshModified = false;
        }

        if (!GrassGpu.AllValid(_sourceVertBuffer, _drawBuffer, _argsBuffer))
        {
            return;
        }

        var device = _device!;
        GrassGpu.ResetForFrame(device, _drawBuffer!, _argsBuffer!, _argsBufferReset);
        var bounds = TransformBounds(_localBounds);
        SetGrassDataUpdate();
        GrassGpu.SetCullingCamera(device, _mainCamera);
        _cells.Dispatch(device, _instantiatedComputeShader!, _idGrassKernel, _mainCamera, maxFadeDistance, GrassDetail.Of(World).DetailDistance);
        World.GetSystem<GrassDetail>()?.CountKernelRun(_cells.LastPoints, _cells.PointCount);
        device.QueueIndirectDraw(new IndirectDraw(
            _instantiatedMaterial!, bounds, GpuTopology.Triangles, _argsBuffer!, 0, castShadow, Object.Layer));
    }

    /// <summary>
    /// Hears from the field which points a cut took (indices as they were, highest first): the cells' part of the cut,
    /// for the field to run with its lists' moves; the next late tick writes what it changed. None while nothing is
    /// built: the next initialisation builds from the field's mesh as it is then.
    /// </summary>
    internal ListMove? TakeCut(List<int> removedDescending, ListMoveRound round) => _initialized ? _cells.TakeCut(removedDescending, round) : null;

    private void BuildBuffers(PointMesh mesh)
    {
        // The mesh shows the field's lists: a cut may still be closing them up.
        _cells.SettleCut();
        var device = _device!;
        var program = _instantiatedComputeShader!;
        _idGrassKernel = device.KernelIndex(program, "Main");
        var perThread = GrassDetail.Of(World).PointsPerThread;
        var points = GrassGpu.SourceData(mesh, ref _sourceData);
        var reach = GrassCells.Reach(grassHeight, grassRandomHeight, grassWidth, bladeRadius, bladeForwardAmount, windStrength);
        // Tall grass marks the shelters: it thins out much later than the lawn, and its patches are small.
        var detailScale = TallGrassDetail * GrassDetail.DetailScale(points.Length, mesh.Bounds);
        var data = _cells.Build(device, program, _idGrassKernel, points, Object.LocalToWorld, perThread, reach, detailScale);
        var maxBlades = Math.Max(1, AllowedBladesPerVertex);
        var maxSegments = Math.Max(1, AllowedSegmentsPerBlade);
        var trianglesPerPoint = maxBlades * ((2 * maxSegments) - 1);
        GrassGpu.FillBuffers(
            device, data, GrassDetail.Of(World).TriangleCapacity(data.Length, trianglesPerPoint), SourceVertStride, DrawStride, IndirectArgsStride,
            ref _sourceVertBuffer, ref _drawBuffer, ref _argsBuffer);
        GrassGpu.BindKernel(device, program, _idGrassKernel, _sourceVertBuffer, _drawBuffer, _argsBuffer, data.Length, trianglesPerPoint, maxSegments, perThread);
        GrassGpu.BindMaterial(device, _instantiatedMaterial!, _drawBuffer, topTint, bottomTint, ambientStrength);
        _dispatchSize = _cells.FullDispatch;
        _localBounds = GrassGpu.BladeBounds(mesh.Bounds, grassHeight, grassRandomHeight, grassWidth);
    }

    private void SetGrassDataBase() => GrassGpu.SetBaseData(
        _device!, _instantiatedComputeShader!, Object.LocalToWorld, World.Time.Elapsed,
        grassHeight, grassWidth, grassRandomHeight, windSpeed, windStrength, affectRadius, affectStrength,
        bladeRadius, bladeForwardAmount, bladeCurveAmount, minFadeDistance, maxFadeDistance);

    private void SetGrassDataUpdate()
    {
        var device = _device!;
        var program = _instantiatedComputeShader!;
        device.SetKernelFloat(program, "_Time", World.Time.Elapsed);
        if (GrassGpu.TryCameraPosition(_mainCamera, out var camera))
        {
            device.SetKernelVector(program, "_CameraPositionWS", camera);
        }
    }
}
