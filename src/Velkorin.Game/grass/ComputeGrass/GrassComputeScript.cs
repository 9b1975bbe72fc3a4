using System.Numerics;
using Velkorin;
using Velkorin.Engine.Core;
using Velkorin.Engine.Gpu;
using Velkorin.Engine.Rendering;

namespace ComputeGrass;

/// <summary>
/// Grows the blades of a <see cref="GrassPainter"/> field on the GPU: the points are uploaded once, and every late
/// frame tick a kernel appends up to 78 triangles per point, bent away from the <see cref="interactor"/>, and one
/// indirect draw shows them. After a clearing it uploads the field's new points. The CPU cost per frame does not
/// depend on the number of points, and nothing is read back.
/// </summary>
public sealed class GrassComputeScript : SceneComponent
{
    /// <summary>Bytes of one source vertex.</summary>
    public const int SOURCE_VERT_STRIDE = 44;

    /// <summary>Bytes of one triangle in the draw buffer.</summary>
    public const int DRAW_STRIDE = 108;

    /// <summary>Bytes of the indirect draw arguments.</summary>
    public const int INDIRECT_ARGS_STRIDE = 16;

    // ---- Components

    /// <summary>The field on the same object (scene data; not read by the renderer).</summary>
    public GrassPainter? grassPainter;

    /// <summary>Required at start; replaced by the object's own mesh at initialisation (scene data).</summary>
    public PointMesh? sourceMesh;

    /// <summary>Template of the draw material (scene data; required).</summary>
    public GpuMaterial? material;

    /// <summary>Template of the blade kernel's program (scene data; required).</summary>
    public ComputeProgram? computeShader;

    /// <summary>The mover whose position the kernel bends the blades away from (scene data; may be none).</summary>
    public ShaderInteractor? interactor;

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

    /// <summary>Curvature of a blade, 1 to 5; values below 0 reach the kernel as 0.</summary>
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
    public ColorRgba topTint = new(0.0862745f, 1, 0, 1);

    /// <summary>Colour at the blade roots.</summary>
    public ColorRgba bottomTint = new(0.0313725f, 0.1411765f, 0, 1);

    /// <summary>Share of ambient light.</summary>
    public float ambientStrength = 0.1f;

    // ---- Other

    /// <summary>Shadow mode of the draw.</summary>
    public ShadowCasting castShadow = ShadowCasting.Off;

    /// <summary>Set by the field after it rebuilt its mesh; the next late tick rebuilds the buffers.</summary>
    public bool isMeshModified;

    private readonly int m_AllowedBladesPerVertex = 6;
    private readonly int m_AllowedSegmentsPerBlade = 7;
    private IGpuDevice? m_Device;
    private CameraView? m_MainCamera;
    private bool m_Initialized;
    private GpuBuffer? m_SourceVertBuffer;
    private GpuBuffer? m_DrawBuffer;
    private GpuBuffer? m_ArgsBuffer;
    private ComputeProgram? m_InstantiatedComputeShader;
    private GpuMaterial? m_InstantiatedMaterial;
    private int m_IdGrassKernel;
    private int m_DispatchSize;
    private Bounds m_LocalBounds;
    private readonly int[] argsBufferReset = [0, 1, 0, 0];
    private SourceVertex[] m_SourceData = [];
    private readonly GrassCellDispatch m_Cells = new();

    /// <summary>True while the buffers and private copies exist.</summary>
    public bool IsInitialized => m_Initialized;

    /// <summary>Thread groups of each dispatch.</summary>
    public int DispatchSize => m_DispatchSize;

    /// <summary>Object-space bounds of all blades.</summary>
    public Bounds LocalBounds => m_LocalBounds;

    /// <summary>The world box around an object-space box of this field.</summary>
    public Bounds TransformBounds(Bounds boundsOS) => GrassGpu.TransformBounds(boundsOS, Object.LocalToWorld);

    /// <inheritdoc/>
    protected override void OnEnabled()
    {
        if (m_Initialized)
        {
            OnDisabled();
        }

        m_MainCamera = GrassGpu.MainCamera(World);
        m_Device = GrassGpu.ComputeDevice(World);
        if (sourceMesh is null || computeShader is null || material is null || m_Device is null)
        {
            return;
        }

        sourceMesh = Object.Get<PointMeshHolder>()?.Mesh;
        if (sourceMesh is not { VertexCount: > 0 })
        {
            return;
        }

        m_Initialized = true;
        m_InstantiatedComputeShader = m_Device.CopyComputeProgram(computeShader);
        m_InstantiatedMaterial = m_Device.CopyMaterial(material);
        BuildBuffers(sourceMesh);
        GrassGpu.SetBaseData(
            m_Device, m_InstantiatedComputeShader, Object.LocalToWorld, World.Time.Elapsed,
            grassHeight, grassWidth, grassRandomHeight, windSpeed, windStrength, affectRadius, affectStrength,
            bladeRadius, bladeForwardAmount, bladeCurveAmount, minFadeDistance, maxFadeDistance);
    }

    /// <inheritdoc/>
    protected override void OnDisabled()
    {
        if (m_Initialized && m_Device is not null)
        {
            m_Device.ReleaseComputeProgram(m_InstantiatedComputeShader!);
            m_Device.ReleaseMaterial(m_InstantiatedMaterial!);
            GrassGpu.Release(m_Device, m_SourceVertBuffer, m_DrawBuffer, m_ArgsBuffer);
            m_Cells.Release(m_Device);
        }

        m_Initialized = false;
    }

    /// <inheritdoc/>
    protected override void OnLateTick()
    {
        if (!m_Initialized)
        {
            return;
        }

        var device = m_Device!;
        if (isMeshModified)
        {
            isMeshModified = false;
            World.GetSystem<GrassDetail>()?.CountCut();
            sourceMesh = Object.Get<PointMeshHolder>()!.Mesh;
            if (sourceMesh is { VertexCount: > 0 })
            {
                // A cut only takes points out: the cells close their gaps and the changed ranges are written. Anything
                // else builds again, keeping the buffers that still fit.
                if (!m_Cells.TryCut(device, m_SourceVertBuffer, sourceMesh))
                {
                    BuildBuffers(sourceMesh);
                }
            }
            else
            {
                GrassGpu.Release(device, m_SourceVertBuffer, m_DrawBuffer, m_ArgsBuffer);
                m_Cells.Release(device);
            }
        }

        if (!GrassGpu.AllValid(m_SourceVertBuffer, m_DrawBuffer, m_ArgsBuffer))
        {
            return;
        }

        GrassGpu.ResetForFrame(device, m_DrawBuffer!, m_ArgsBuffer!, argsBufferReset);
        var bounds = TransformBounds(m_LocalBounds);
        SetGrassDataUpdate();
        GrassGpu.SetCullingCamera(device, m_MainCamera);
        m_Cells.Dispatch(device, m_InstantiatedComputeShader!, m_IdGrassKernel, m_MainCamera, maxFadeDistance, GrassDetail.Of(World).DetailDistance);
        World.GetSystem<GrassDetail>()?.CountKernelRun(m_Cells.LastPoints, m_Cells.PointCount);
        device.QueueIndirectDraw(new IndirectDraw(
            m_InstantiatedMaterial!, bounds, GpuTopology.Triangles, m_ArgsBuffer!, 0, castShadow, Object.Layer));
    }

    /// <summary>
    /// Hears from the field which points a cut took (indices as they were, highest first): the cells' part of the cut,
    /// for the field to run with its lists' moves; the next late tick writes what it changed. None while nothing is
    /// built: the next initialisation builds from the field's mesh as it is then.
    /// </summary>
    internal ListMove? TakeCut(List<int> removedDescending, ListMoveRound round) => m_Initialized ? m_Cells.TakeCut(removedDescending, round) : null;

    private void BuildBuffers(PointMesh mesh)
    {
        // The mesh shows the field's lists: a cut may still be closing them up.
        m_Cells.SettleCut();
        var device = m_Device!;
        var program = m_InstantiatedComputeShader!;
        m_IdGrassKernel = device.KernelIndex(program, "Main");
        var perThread = GrassDetail.Of(World).PointsPerThread;
        var points = GrassGpu.SourceData(mesh, ref m_SourceData);
        var reach = GrassCells.Reach(grassHeight, grassRandomHeight, grassWidth, bladeRadius, bladeForwardAmount, windStrength);
        var data = m_Cells.Build(
            device, program, m_IdGrassKernel, points, Object.LocalToWorld, perThread, reach, GrassDetail.DetailScale(points.Length, mesh.Bounds));
        var maxBlades = Math.Max(1, m_AllowedBladesPerVertex);
        var maxSegments = Math.Max(1, m_AllowedSegmentsPerBlade);
        var trianglesPerPoint = maxBlades * ((2 * maxSegments) - 1);
        GrassGpu.FillBuffers(
            device, data, GrassDetail.Of(World).TriangleCapacity(data.Length, trianglesPerPoint), SOURCE_VERT_STRIDE, DRAW_STRIDE, INDIRECT_ARGS_STRIDE,
            ref m_SourceVertBuffer, ref m_DrawBuffer, ref m_ArgsBuffer);

        // This family's kernel takes the blade count here, not the triangle capacity.
        GrassGpu.BindKernel(device, program, m_IdGrassKernel, m_SourceVertBuffer, m_DrawBuffer, m_ArgsBuffer, data.Length, maxBlades, maxSegments, perThread);
        GrassGpu.BindMaterial(device, m_InstantiatedMaterial!, m_DrawBuffer, topTint, bottomTint, ambientStrength);
        m_DispatchSize = m_Cells.FullDispatch;
        m_LocalBounds = GrassGpu.BladeBounds(mesh.Bounds, grassHeight, grassRandomHeight, grassWidth);
    }

    private void SetGrassDataUpdate()
    {
        var device = m_Device!;
        var program = m_InstantiatedComputeShader!;
        device.SetKernelFloat(program, "_Time", World.Time.Elapsed);
        var moving = interactor is { IsDestroyed: false } ? new Vector4(interactor.Object.Position, 0) : GrassGpu.NoInteractor;
        device.SetKernelVector(program, "_PositionMoving", moving);
        if (GrassGpu.TryCameraPosition(m_MainCamera, out var camera))
        {
            device.SetKernelVector(program, "_CameraPositionWS", camera);
        }
    }
}
