using System.Numerics;
using Raylib_cs;
using Silk.NET.OpenGL;
using Velkorin.Engine.Gpu;

namespace Velkorin.Desktop.Gpu;

/// <summary>The queued draws and the frame's camera.</summary>
public sealed partial class GlGpuDevice
{
    // The buffer a vertex-stream material reads, and the size of one draw vertex in it (GrassLayout.glsl's DrawVertex).
    private const string VertexStreamBuffer = "_DrawTriangles";
    private const uint DrawVertexBytes = 36;

    private List<IndirectDraw> _indirectDraws = [];
    private List<ProjectedDraw> _projectedDraws = [];

    // The draws of the frame last drawn, kept after it ran them so the picture can be drawn once more without a step.
    private List<IndirectDraw> _lastIndirectDraws = [];
    private List<ProjectedDraw> _lastProjectedDraws = [];
    private Matrix4x4 _frameViewProjection = Matrix4x4.Identity;
    private Vector3 _frameCameraPosition;
    private bool _hasFrameCamera;
    private bool _frameCameraIsCurrent;
    private ProjectedDraw _projector;
    private readonly uint[] _triangleQueries = new uint[2];
    private readonly bool[] _triangleQueryPending = new bool[2];
    private int _triangleQuery;
    private bool _indirectDrawsRan;
    private (int Width, int Height) _maxViewport;

    /// <summary>Draws queued since the last <see cref="ExecuteQueuedDraws(Vector3, int)"/>.</summary>
    public int QueuedDrawCount => _indirectDraws.Count + _projectedDraws.Count;

    private long _lastFrameTriangles;

    /// <summary>
    /// Triangles the indirect draws of a recent frame made (counted on the GPU; read one frame late so that the
    /// count never waits for the GPU).
    /// </summary>
    public override long LastFrameTriangles => _lastFrameTriangles;

    /// <summary>Indirect draws skipped by the last execution because their bounds were out of view.</summary>
    public int LastCulledDraws { get; private set; }

    /// <summary>
    /// The camera kernels cull against (as "_FrameViewProjection", with "_FrameCullEnabled" 1). Call it before
    /// the frame's dispatches for exact culling; <see cref="ExecuteQueuedDraws(Vector3, int)"/> sets it too, so without this call
    /// kernels cull against the previous frame's camera ("_FrameCullEnabled" 2, with a margin). Matrices in
    /// System.Numerics row-vector form.
    /// </summary>
    public void SetFrameCamera(Matrix4x4 view, Matrix4x4 projection, Vector3 cameraPosition)
    {
        _frameViewProjection = view * projection;
        _frameCameraPosition = cameraPosition;
        _hasFrameCamera = true;
        _frameCameraIsCurrent = true;
    }

    /// <inheritdoc/>
    protected override void OnSetCullingCamera(Matrix4x4 view, Matrix4x4 projection, Vector3 position) =>
        SetFrameCamera(view, ToGlDepthRange(projection), position);

    /// <summary>
    /// The view and projection of raylib's current 3D pass in row-vector form (raylib keeps them transposed).
    /// Call inside BeginMode3D.
    /// </summary>
    public static void ReadRaylibMatrices(out Matrix4x4 view, out Matrix4x4 projection)
    {
        view = Matrix4x4.Transpose(Rlgl.GetMatrixModelview());
        projection = Matrix4x4.Transpose(Rlgl.GetMatrixProjection());
    }

    /// <summary>
    /// <see cref="ExecuteQueuedDraws(Matrix4x4, Matrix4x4, Vector3, int, bool)"/> with the matrices of raylib's current
    /// 3D pass, so the grass shares raylib's depth range and clip planes. Call inside BeginMode3D.
    /// </summary>
    public void ExecuteQueuedDraws(Vector3 cameraPosition, int layerMask = -1)
    {
        ReadRaylibMatrices(out var view, out var projection);
        ExecuteQueuedDraws(view, projection, cameraPosition, layerMask);
    }

    /// <summary>
    /// Runs the opaque indirect draws queued this frame (the grass blades) ahead of the rest, so that geometry drawn
    /// after them, such as the ground, is rejected by depth where they cover it; the next
    /// <see cref="ExecuteQueuedDraws(Matrix4x4, Matrix4x4, Vector3, int, bool)"/> of the frame then runs only the
    /// ground projections. Same conditions and matrices as that call; call it inside the 3D pass after
    /// <c>Rlgl.DrawRenderBatchActive()</c>.
    /// </summary>
    /// <param name="view">The camera's view matrix.</param>
    /// <param name="projection">The camera's projection matrix.</param>
    /// <param name="cameraPosition">The camera's position.</param>
    /// <param name="layerMask">Layers the camera draws.</param>
    public void ExecuteOpaqueDraws(Matrix4x4 view, Matrix4x4 projection, Vector3 cameraPosition, int layerMask = -1)
    {
        if (_indirectDrawsRan || _indirectDraws.Count == 0 || Failure is not null)
        {
            return;
        }

        SetFrameCamera(view, projection, cameraPosition);
        _frameCameraIsCurrent = false;
        DiscardGlErrors();
        var state = GlStateSnapshot.Take(_gl);
        RunIndirectDraws(layerMask, state);
        state.Restore(_gl);
        _indirectDrawsRan = true;
        CheckGl("drawing the grass");
    }

    /// <summary>
    /// Runs the draws queued this frame and forgets them. Call once per frame inside the 3D pass after
    /// <c>Rlgl.DrawRenderBatchActive()</c>; raylib's GL state is restored afterwards. Draws whose layer is not in
    /// <paramref name="layerMask"/>, whose bounds are out of view, that only cast shadows or whose resources were
    /// released since queuing are skipped (this backend draws no shadows). The projection must map depth as the
    /// pass's own geometry does (GL's -1..1, as raylib's matrices do); see <see cref="ToGlDepthRange"/> for a
    /// System.Numerics projection. Indirect draws already run by <see cref="ExecuteOpaqueDraws"/> this frame are
    /// not run again.
    /// </summary>
    /// <param name="view">The camera's view matrix.</param>
    /// <param name="projection">The camera's projection matrix.</param>
    /// <param name="cameraPosition">The camera's position.</param>
    /// <param name="layerMask">Layers the camera draws.</param>
    /// <param name="keepQueued">Keep the draws for the next frame too (a paused world queues none, and its frozen picture still needs them).</param>
    public void ExecuteQueuedDraws(Matrix4x4 view, Matrix4x4 projection, Vector3 cameraPosition, int layerMask = -1, bool keepQueued = false)
    {
        var indirectRan = _indirectDrawsRan;
        _indirectDrawsRan = false;
        SetFrameCamera(view, projection, cameraPosition);
        _frameCameraIsCurrent = false; // the next frame's kernels see it as the previous camera unless the host sets one
        if (!indirectRan)
        {
            LastCulledDraws = 0;
        }

        if (QueuedDrawCount == 0 || Failure is not null)
        {
            DiscardQueuedDraws();
            _lastFrameTriangles = 0;
            return;
        }

        DiscardGlErrors();
        var state = GlStateSnapshot.Take(_gl);
        if (!indirectRan)
        {
            RunIndirectDraws(layerMask, state);
        }

        // The projections blend over what is drawn, depth-tested, their sheet seen from either side.
        _gl.Disable(EnableCap.CullFace);
        _gl.Enable(EnableCap.DepthTest);
        _gl.Enable(EnableCap.Blend);
        _gl.BlendFuncSeparate(BlendingFactor.SrcAlpha, BlendingFactor.OneMinusSrcAlpha, BlendingFactor.One, BlendingFactor.OneMinusSrcAlpha);
        _gl.DepthMask(false);
        _gl.BindVertexArray(_emptyVertexArray);
        foreach (ref readonly var draw in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_projectedDraws))
        {
            if (!Drawable(draw.Material, draw.Layer, layerMask))
            {
                continue;
            }

            _projector = draw;
            var program = (GlProgram)DeviceDataOf(draw.Material)!;
            _gl.UseProgram(program.Handle);
            FeedUniforms(program, ParametersOf(draw.Material));
            BindStorageBlocks(program, ParametersOf(draw.Material));
            _gl.DrawArrays(PrimitiveType.TriangleStrip, 0, 4);
        }

        _projector = default;
        state.Restore(_gl);
        if (!keepQueued)
        {
            KeepRanDraws();
        }

        CheckGl("drawing the grass and the fog");
    }

    // The indirect draws, depth-tested and written, double-sided, counted by the triangle query. On a software
    // renderer they are drawn through a widened viewport (see WidenedViewport), restored with the rest of the state.
    private void RunIndirectDraws(int layerMask, in GlStateSnapshot state)
    {
        LastCulledDraws = 0;
        var frameViewProjection = _frameViewProjection;
        var drawViewProjection = frameViewProjection;
        if (_software)
        {
            var (x, y, width, height) = state.Viewport;
            var widened = WidenedViewport.Of(x, y, width, height, MaxViewportSize.Width, MaxViewportSize.Height);
            widened.Apply(_gl);
            drawViewProjection = widened.Squeeze(frameViewProjection);
        }

        BeginTriangleCount();
        _gl.BindVertexArray(_emptyVertexArray);
        _gl.Disable(EnableCap.CullFace); // blades are seen from both sides
        _gl.Enable(EnableCap.DepthTest);
        _gl.Disable(EnableCap.Blend);
        _gl.DepthMask(true);
        foreach (ref readonly var draw in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_indirectDraws))
        {
            if (!Drawable(draw.Material, draw.Layer, layerMask) || !draw.Arguments.IsValid || draw.Shadows == ShadowCasting.ShadowsOnly)
            {
                continue;
            }

            if (!ViewVolume.MayIntersect(frameViewProjection, draw.WorldBounds))
            {
                LastCulledDraws++;
                continue;
            }

            var program = (GlProgram)DeviceDataOf(draw.Material)!;
            _gl.UseProgram(program.Handle);

            // The draw's own matrix is fed as the frame's for this program only; kernels keep culling with the frame's.
            _frameViewProjection = drawViewProjection;
            try
            {
                FeedUniforms(program, ParametersOf(draw.Material));
            }
            finally
            {
                _frameViewProjection = frameViewProjection;
            }

            BindStorageBlocks(program, ParametersOf(draw.Material));
            BindVertexStream(program, ParametersOf(draw.Material));
            _gl.BindBuffer(BufferTargetARB.DrawIndirectBuffer, ((GlBufferObjects)DeviceDataOf(draw.Arguments)!).Buffer);
            unsafe
            {
                _gl.DrawArraysIndirect(ModeOf(draw.Topology), (void*)draw.ArgumentsOffset);
            }
        }

        _gl.EndQuery(QueryTarget.PrimitivesGenerated);
    }

    // The largest viewport this GL takes, read once.
    private (int Width, int Height) MaxViewportSize
    {
        get
        {
            if (_maxViewport.Width == 0)
            {
                Span<int> dims = stackalloc int[2];
                _gl.GetInteger(GetPName.MaxViewportDims, dims);
                _maxViewport = (Math.Max(1, dims[0]), Math.Max(1, dims[1]));
            }

            return _maxViewport;
        }
    }

    // A software renderer fetches vertex attributes in bulk but a storage buffer read by read: a material whose vertex
    // stage declares the draw vertex's attributes gets the triangle buffer as its vertex stream.
    private unsafe void BindVertexStream(GlProgram program, GpuParameterBlock parameters)
    {
        if (!program.ReadsVertexStream)
        {
            _gl.BindVertexArray(_emptyVertexArray);
            return;
        }

        if (!parameters.TryGet(VertexStreamBuffer, out var value) || value.Resource is not GpuBuffer buffer)
        {
            throw new InvalidOperationException($"The shader \"{program.Label}\" reads a vertex stream but no buffer is bound to \"{VertexStreamBuffer}\".");
        }

        _gl.BindVertexArray(_streamVertexArray);
        _gl.BindBuffer(BufferTargetARB.ArrayBuffer, ((GlBufferObjects)DeviceDataOf(buffer)!).Buffer);
        const uint stride = DrawVertexBytes;
        _gl.EnableVertexAttribArray(0);
        _gl.VertexAttribPointer(0, 3, VertexAttribPointerType.Float, false, stride, (void*)0);
        _gl.EnableVertexAttribArray(1);
        _gl.VertexAttribPointer(1, 3, VertexAttribPointerType.Float, false, stride, (void*)12);
        _gl.EnableVertexAttribArray(2);
        _gl.VertexAttribPointer(2, 1, VertexAttribPointerType.Float, false, stride, (void*)24);

        // The colour word was written with packUnorm4x8: red in its lowest byte, which is its first in memory.
        _gl.EnableVertexAttribArray(3);
        _gl.VertexAttribPointer(3, 4, VertexAttribPointerType.UnsignedByte, true, stride, (void*)28);
        _gl.BindBuffer(BufferTargetARB.ArrayBuffer, 0);
    }

    private void BeginTriangleCount()
    {
        if (_triangleQueries[0] == 0)
        {
            _gl.GenQueries(_triangleQueries);
        }

        // Two queries in turn: the one begun now is read at the frame after next, long after the GPU finished it.
        _triangleQuery ^= 1;
        var query = _triangleQueries[_triangleQuery];
        if (_triangleQueryPending[_triangleQuery])
        {
            _gl.GetQueryObject(query, QueryObjectParameterName.Result, out long triangles);
            _lastFrameTriangles = triangles;
        }

        _gl.BeginQuery(QueryTarget.PrimitivesGenerated, query);
        _triangleQueryPending[_triangleQuery] = true;
    }

    /// <summary>
    /// A System.Numerics projection (depth 0..w) remapped to GL's depth range (-w..w), so its depth agrees with
    /// geometry drawn by raylib with the same near and far planes.
    /// </summary>
    public static Matrix4x4 ToGlDepthRange(Matrix4x4 projection)
    {
        var remap = Matrix4x4.Identity;
        remap.M33 = 2f;
        remap.M43 = -1f;
        return projection * remap;
    }

    /// <summary>Forgets the queued draws without running them (a frame that draws no 3D pass), and the last frame's.</summary>
    public void DiscardQueuedDraws()
    {
        _indirectDrawsRan = false;
        _indirectDraws.Clear();
        _projectedDraws.Clear();
        _lastIndirectDraws.Clear();
        _lastProjectedDraws.Clear();
    }

    /// <summary>
    /// Queues again the draws the last frame ran, when nothing is queued since: for drawing the final picture once
    /// more after the last step (a window closed or a game told to quit), whose resources are all still alive.
    /// </summary>
    public void RequeueLastDraws()
    {
        _indirectDrawsRan = false;
        if (QueuedDrawCount == 0)
        {
            (_indirectDraws, _lastIndirectDraws) = (_lastIndirectDraws, _indirectDraws);
            (_projectedDraws, _lastProjectedDraws) = (_lastProjectedDraws, _projectedDraws);
        }
    }

    // The ran draws become the last frame's; the emptied lists of the frame before take the next frame's.
    private void KeepRanDraws()
    {
        _lastIndirectDraws.Clear();
        _lastProjectedDraws.Clear();
        (_indirectDraws, _lastIndirectDraws) = (_lastIndirectDraws, _indirectDraws);
        (_projectedDraws, _lastProjectedDraws) = (_lastProjectedDraws, _projectedDraws);
    }

    /// <inheritdoc/>
    protected override void OnQueueIndirectDraw(in IndirectDraw draw) => _indirectDraws.Add(draw);

    /// <inheritdoc/>
    protected override void OnQueueProjectedDraw(in ProjectedDraw draw) => _projectedDraws.Add(draw);

    private static bool Drawable(GpuMaterial material, int layer, int layerMask)
    {
        if (!material.IsValid || (uint)layer >= 32 || (layerMask & (1 << layer)) == 0)
        {
            return false;
        }

        foreach (var (_, value) in ParametersOf(material))
        {
            if (value.Resource is { IsValid: false })
            {
                return false;
            }
        }

        return true;
    }

    private static PrimitiveType ModeOf(GpuTopology topology) => topology switch
    {
        GpuTopology.Points => PrimitiveType.Points,
        GpuTopology.Lines => PrimitiveType.Lines,
        _ => PrimitiveType.Triangles,
    };
}
