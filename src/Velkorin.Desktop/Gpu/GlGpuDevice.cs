using System.Numerics;
using Silk.NET.OpenGL;
using Velkorin.Engine.Gpu;
using Velkorin.Engine.Logging;

namespace Velkorin.Desktop.Gpu;

/// <summary>
/// The GPU device over OpenGL 4.3 on raylib's context: storage buffers, an append counter in a one-word storage
/// buffer (a kernel declares it as the block "&lt;name&gt;_Counter"), compute programs and material shaders
/// compiled from the GLSL embedded under Shaders/, indirect draws queued until the window's 3D pass calls
/// <see cref="ExecuteQueuedDraws(Vector3, int)"/>, and render textures as framebuffers. Create it on the thread that owns the
/// GL context, after the window opened. Without GL 4.3 <see cref="SupportsCompute"/> is false and no compute
/// call reaches GL.
/// </summary>
public sealed partial class GlGpuDevice : GpuDeviceBase, IDisposable
{
    private readonly GL _gl;
    private readonly bool _compute;
    private readonly Dictionary<string, (KernelDescription[] Descriptions, GlProgram[] Kernels)> _computeAssets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, GlProgram> _materialShaders = new(StringComparer.Ordinal);
    private readonly uint _emptyVertexArray;
    private readonly uint _streamVertexArray;
    private readonly bool _software;
    private readonly IGameLog? _log;
    private bool _disposed;

    /// <summary>A device on the GL context current on this thread; GL failures at run time are reported to <paramref name="log"/>.</summary>
    public GlGpuDevice(IGameLog? log = null)
        : this(GlApiLoader.FromCurrentContext(), log)
    {
    }

    internal GlGpuDevice(GL gl, IGameLog? log = null)
    {
        _gl = gl;
        _log = log;
        var major = gl.GetInteger(GetPName.MajorVersion);
        var minor = gl.GetInteger(GetPName.MinorVersion);
        if (major == 0)
        {
            throw new InvalidOperationException("There is no current OpenGL 3.3+ context on this thread: create the GPU device after the window opened.");
        }

        GlVersion = new Version(major, minor);
        RendererName = gl.GetStringS(StringName.Renderer) ?? "";
        _software = IsSoftwareRendererName(RendererName);
        _compute = major > 4 || (major == 4 && minor >= 3);
        if (_compute)
        {
            gl.GetInteger64(GLEnum.MaxShaderStorageBlockSize, out long largestBlock);
            MaxStorageBlockBytes = largestBlock;
        }

        _emptyVertexArray = gl.GenVertexArray();
        _streamVertexArray = gl.GenVertexArray();
    }

    /// <inheritdoc/>
    public override bool SupportsCompute => _compute;

    /// <inheritdoc/>
    public override bool IsSoftwareRenderer => _software;

    /// <summary>The renderer the context runs on, as GL names it (for example "llvmpipe (LLVM 19.1.7, 256 bits)").</summary>
    public string RendererName { get; }

    /// <summary>True for the renderer names of rasterizers that run on the CPU (Mesa's llvmpipe, softpipe and swrast, Windows' GDI Generic).</summary>
    public static bool IsSoftwareRendererName(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("software", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("GDI Generic", StringComparison.OrdinalIgnoreCase);

    /// <summary>The context's GL version.</summary>
    public Version GlVersion { get; }

    /// <summary>
    /// The largest storage block a shader can see (0 without compute). Structured and append buffers keep at most
    /// this much storage, since a shader could never reach more; kernels bound their appends by the storage they
    /// see (128 MiB on Mesa's llvmpipe: about 1.24 million grass triangles a frame).
    /// </summary>
    public long MaxStorageBlockBytes { get; }

    /// <summary>
    /// Why the device stopped running GPU work, or null while it runs. After a GL error in a buffer allocation, a
    /// dispatch or a draw, nothing more is dispatched or drawn (one warning says why): the contents of the buffers
    /// can no longer be trusted, and drawing them would show garbage.
    /// </summary>
    public string? Failure { get; private set; }

    /// <summary>
    /// Stops GPU work when GL reports an error after a step, named by <paramref name="step"/> and
    /// <paramref name="subject"/> (joined only when there is an error, so a check allocates nothing); true while
    /// all is well.
    /// </summary>
    private bool CheckGl(string step, object? subject = null)
    {
        if (Failure is not null)
        {
            return false;
        }

        var errors = TakeGlErrors();
        if (errors is null)
        {
            return true;
        }

        Failure = $"OpenGL reported {errors} after {step}{(subject is null ? "" : " " + subject)}; the grass and fog are no longer drawn.";
        _log?.Warning(Failure);
        return false;
    }

    /// <summary>Forgets errors others left behind (raylib's), so that a check after our own work blames only it.</summary>
    private void DiscardGlErrors()
    {
        for (var i = 0; i < 32 && _gl.GetError() != GLEnum.NoError; i++)
        {
        }
    }

    /// <summary>The GL errors raised since the last call, joined, or null when there were none.</summary>
    public string? TakeGlErrors()
    {
        string? errors = null;
        for (var i = 0; i < 32; i++)
        {
            var e = _gl.GetError();
            if (e == GLEnum.NoError)
            {
                break;
            }

            errors = errors is null ? e.ToString() : errors + ", " + e;
        }

        return errors;
    }

    /// <summary>
    /// Reads the start of a buffer back to the CPU, waiting for the GPU. For tests and tools only: the game never
    /// reads GPU results back.
    /// </summary>
    public void ReadBack(GpuBuffer buffer, Span<byte> destination, bool counter = false)
    {
        Check(buffer);
        var objects = (GlBufferObjects)DeviceDataOf(buffer)!;
        var source = counter ? objects.Counter : objects.Buffer;
        var size = counter ? sizeof(uint) : objects.Size;
        if (source == 0 || destination.Length > size)
        {
            throw new ArgumentException($"Cannot read {destination.Length} bytes{(counter ? " of the counter" : "")} of {buffer}.", nameof(destination));
        }

        _gl.MemoryBarrier(MemoryBarrierMask.BufferUpdateBarrierBit);
        _gl.BindBuffer(BufferTargetARB.CopyReadBuffer, source);
        _gl.GetBufferSubData(BufferTargetARB.CopyReadBuffer, 0, (nuint)destination.Length, destination);
        _gl.BindBuffer(BufferTargetARB.CopyReadBuffer, 0);
    }

    /// <summary>Waits until the GPU finished all submitted work (for measurements).</summary>
    public void Finish() => _gl.Finish();

    /// <inheritdoc/>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        foreach (var (_, entry) in _computeAssets)
        {
            foreach (var k in entry.Kernels)
            {
                _gl.DeleteProgram(k.Handle);
            }
        }

        foreach (var (_, p) in _materialShaders)
        {
            _gl.DeleteProgram(p.Handle);
        }

        _computeAssets.Clear();
        _materialShaders.Clear();
        if (_triangleQueries[0] != 0)
        {
            _gl.DeleteQueries(_triangleQueries);
        }

        DeleteScaledCopy();
        _gl.DeleteVertexArray(_emptyVertexArray);
        _gl.DeleteVertexArray(_streamVertexArray);
    }

    /// <inheritdoc/>
    protected override IReadOnlyList<KernelDescription> ResolveKernels(string assetName)
    {
        if (_computeAssets.TryGetValue(assetName, out var entry))
        {
            return entry.Descriptions;
        }

        var kernelNames = GlShaderSources.KernelsOf(assetName);
        if (kernelNames.Length == 0)
        {
            throw new ArgumentException($"There is no compute asset \"{assetName}\". Shader files: {GlShaderSources.Known()}.", nameof(assetName));
        }

        var programs = new GlProgram[kernelNames.Length];
        var kernels = new KernelDescription[kernelNames.Length];
        for (var i = 0; i < kernelNames.Length; i++)
        {
            var label = $"{assetName}.{kernelNames[i]}";
            programs[i] = GlProgram.Compute(_gl, label, ForThisRenderer(GlShaderSources.Read(label + ".comp")));
            kernels[i] = new KernelDescription(kernelNames[i], programs[i].GroupSize);
        }

        _computeAssets[assetName] = (kernels, programs);
        return kernels;
    }

    /// <summary>
    /// A kernel's source as this renderer compiles it: on a software rasterizer with <c>SOFTWARE_RASTERIZER</c> defined
    /// after the version line, so a kernel can pick a shape that suits running a work group on one CPU thread.
    /// </summary>
    private string ForThisRenderer(string source)
    {
        if (!_software)
        {
            return source;
        }

        var endOfVersion = source.StartsWith("#version", StringComparison.Ordinal) ? source.IndexOf('\n', StringComparison.Ordinal) : -1;
        return endOfVersion < 0
            ? source
            : string.Concat(source.AsSpan(0, endOfVersion + 1), "#define SOFTWARE_RASTERIZER 1\n", source.AsSpan(endOfVersion + 1));
    }

    /// <inheritdoc/>
    protected override void ValidateMaterialShader(string shaderName) => MaterialProgram(shaderName);

    private GlProgram MaterialProgram(string shaderName)
    {
        if (_materialShaders.TryGetValue(shaderName, out var program))
        {
            return program;
        }

        if (!GlShaderSources.HasMaterial(shaderName))
        {
            throw new ArgumentException($"There is no material shader \"{shaderName}\". Shader files: {GlShaderSources.Known()}.", nameof(shaderName));
        }

        program = GlProgram.Draw(_gl, shaderName, GlShaderSources.Read(shaderName + ".vert"), GlShaderSources.Read(shaderName + ".frag"));
        _materialShaders[shaderName] = program;
        return program;
    }

    /// <inheritdoc/>
    protected override void OnCreateBuffer(GpuBuffer buffer)
    {
        var size = buffer.ByteSize;
        if (buffer.Kind != GpuBufferKind.IndirectArguments && MaxStorageBlockBytes > 0 && size > MaxStorageBlockBytes)
        {
            // Whole elements only, so the last one a shader sees is complete.
            size = MaxStorageBlockBytes / buffer.Stride * buffer.Stride;
        }

        DiscardGlErrors();
        var storage = _gl.GenBuffer();
        _gl.BindBuffer(BufferTargetARB.CopyWriteBuffer, storage);
        unsafe
        {
            _gl.BufferData(BufferTargetARB.CopyWriteBuffer, (nuint)size, null, BufferUsageARB.DynamicDraw);
        }

        uint counter = 0;
        if (buffer.Kind == GpuBufferKind.Append)
        {
            counter = _gl.GenBuffer();
            _gl.BindBuffer(BufferTargetARB.CopyWriteBuffer, counter);
            var zero = 0u;
            _gl.BufferData(BufferTargetARB.CopyWriteBuffer, sizeof(uint), ref zero, BufferUsageARB.DynamicDraw);
        }

        _gl.BindBuffer(BufferTargetARB.CopyWriteBuffer, 0);
        SetDeviceData(buffer, new GlBufferObjects(storage, counter, size));
        CheckGl("creating", buffer);
    }

    /// <inheritdoc/>
    protected override void OnWriteBuffer(GpuBuffer buffer, int byteOffset, ReadOnlySpan<byte> bytes, int elementCount)
    {
        if (bytes.IsEmpty)
        {
            return;
        }

        var objects = (GlBufferObjects)DeviceDataOf(buffer)!;
        if (byteOffset + bytes.Length > objects.Size)
        {
            throw new InvalidOperationException(
                $"{bytes.Length} bytes for {buffer} exceed the largest storage block this GL offers ({objects.Size} bytes).");
        }

        _gl.BindBuffer(BufferTargetARB.CopyWriteBuffer, objects.Buffer);
        _gl.BufferSubData(BufferTargetARB.CopyWriteBuffer, byteOffset, (nuint)bytes.Length, bytes);
        _gl.BindBuffer(BufferTargetARB.CopyWriteBuffer, 0);
    }

    /// <inheritdoc/>
    protected override void OnSetCounter(GpuBuffer buffer, uint value)
    {
        var objects = (GlBufferObjects)DeviceDataOf(buffer)!;
        _gl.BindBuffer(BufferTargetARB.CopyWriteBuffer, objects.Counter);
        _gl.BufferSubData(BufferTargetARB.CopyWriteBuffer, 0, sizeof(uint), ref value);
        _gl.BindBuffer(BufferTargetARB.CopyWriteBuffer, 0);
    }

    /// <inheritdoc/>
    protected override void OnReleaseBuffer(GpuBuffer buffer)
    {
        var objects = (GlBufferObjects)DeviceDataOf(buffer)!;
        _gl.DeleteBuffer(objects.Buffer);
        if (objects.Counter != 0)
        {
            _gl.DeleteBuffer(objects.Counter);
        }

        SetDeviceData(buffer, null);
    }

    /// <inheritdoc/>
    protected override void OnLoadComputeProgram(ComputeProgram program, ComputeProgram? source) =>
        SetDeviceData(program, _computeAssets[program.AssetName].Kernels);

    /// <inheritdoc/>
    protected override void OnSetKernelValue(ComputeProgram program, int kernel, string name, in GpuValue value)
    {
    }

    /// <inheritdoc/>
    protected override void OnDispatch(ComputeProgram program, int kernel, int groupsX, int groupsY, int groupsZ)
    {
        if (groupsX == 0 || groupsY == 0 || groupsZ == 0 || Failure is not null)
        {
            return;
        }

        DiscardGlErrors();
        var glProgram = ((GlProgram[])DeviceDataOf(program)!)[kernel];
        var previous = _gl.GetInteger(GetPName.CurrentProgram);
        _gl.UseProgram(glProgram.Handle);
        FeedUniforms(glProgram, ParametersOf(program));
        BindStorageBlocks(glProgram, KernelBindingsOf(program, kernel));
        _gl.DispatchCompute((uint)groupsX, (uint)groupsY, (uint)groupsZ);

        // The next dispatch, the indirect draw, the vertex stage and the next frame's counter and argument resets all
        // touch what this one wrote.
        _gl.MemoryBarrier(
            MemoryBarrierMask.ShaderStorageBarrierBit | MemoryBarrierMask.CommandBarrierBit
            | MemoryBarrierMask.VertexAttribArrayBarrierBit | MemoryBarrierMask.BufferUpdateBarrierBit);
        _gl.UseProgram((uint)previous);
        CheckGl("running", program);
    }

    /// <inheritdoc/>
    protected override void OnLoadMaterial(GpuMaterial material, GpuMaterial? source) =>
        SetDeviceData(material, MaterialProgram(material.ShaderName));

    /// <inheritdoc/>
    protected override void OnSetMaterialValue(GpuMaterial material, string name, in GpuValue value)
    {
    }

    /// <inheritdoc/>
    protected override void OnReleaseResource(GpuResource resource)
    {
        if (resource is GpuTexture texture)
        {
            DeleteTexture(texture);
        }

        SetDeviceData(resource, null);
    }

    /// <inheritdoc/>
    protected override void OnSetGlobal(string name, in GpuValue value)
    {
    }

    private void FeedUniforms(GlProgram program, GpuParameterBlock own)
    {
        foreach (ref readonly var u in program.Uniforms.AsSpan())
        {
            GpuValue value;
            if (u.BuiltIn != GlBuiltIn.None)
            {
                value = BuiltInValue(u.BuiltIn);
            }
            else if (!own.TryGet(u.Name, out value) && !Globals.TryGet(u.Name, out value))
            {
                value = u.Initial;
            }

            WriteUniform(program, u, value);
        }
    }

    private void WriteUniform(GlProgram program, in GlUniform u, in GpuValue value)
    {
        if (value.Kind == GpuValueKind.None)
        {
            if (u.TextureUnit >= 0)
            {
                _gl.ActiveTexture(TextureUnit.Texture0 + u.TextureUnit);
                _gl.BindTexture(TextureTarget.Texture2D, 0);
                _gl.Uniform1(u.Location, u.TextureUnit);
            }

            return;
        }

        switch (u.Type)
        {
            case UniformType.Float when value.Kind == GpuValueKind.Float:
                _gl.Uniform1(u.Location, value.Float);
                break;
            case UniformType.Int or UniformType.Bool when value.Kind == GpuValueKind.Int:
                _gl.Uniform1(u.Location, value.Int);
                break;
            case UniformType.UnsignedInt when value.Kind == GpuValueKind.Int:
                _gl.Uniform1(u.Location, (uint)value.Int);
                break;
            case UniformType.FloatVec2 when value.Kind == GpuValueKind.Vector:
                _gl.Uniform2(u.Location, value.Vector.X, value.Vector.Y);
                break;
            case UniformType.FloatVec3 when value.Kind == GpuValueKind.Vector:
                _gl.Uniform3(u.Location, value.Vector.X, value.Vector.Y, value.Vector.Z);
                break;
            case UniformType.FloatVec4 when value.Kind == GpuValueKind.Vector:
                _gl.Uniform4(u.Location, value.Vector.X, value.Vector.Y, value.Vector.Z, value.Vector.W);
                break;
            case UniformType.FloatMat4 when value.Kind == GpuValueKind.Matrix:
                // Row-vector matrices laid out row by row read as the column-major transpose: GLSL uses M * v.
                var m = value.Matrix;
                _gl.UniformMatrix4(u.Location, 1, false, ref m.M11);
                break;
            case UniformType.Sampler2D when value.Kind == GpuValueKind.Texture:
                var objects = (GlTextureObjects)DeviceDataOf(value.Resource!)!;
                Resolve(objects);
                _gl.ActiveTexture(TextureUnit.Texture0 + u.TextureUnit);
                _gl.BindTexture(TextureTarget.Texture2D, objects.Texture);
                _gl.Uniform1(u.Location, u.TextureUnit);
                break;
            default:
                throw new InvalidOperationException(
                    $"\"{u.Name}\" of the shader \"{program.Label}\" is a {u.Type}, but a {value.Kind} was set for it.");
        }
    }

    private void BindStorageBlocks(GlProgram program, GpuParameterBlock bindings)
    {
        foreach (ref readonly var b in program.Blocks.AsSpan())
        {
            var name = b.CounterOf ?? b.Name;
            if (!bindings.TryGet(name, out var value) || value.Resource is not GpuBuffer buffer)
            {
                throw new InvalidOperationException($"The shader \"{program.Label}\" reads the storage block \"{name}\" but no buffer is bound to it.");
            }

            var objects = (GlBufferObjects)DeviceDataOf(buffer)!;
            if (b.CounterOf is not null && objects.Counter == 0)
            {
                throw new InvalidOperationException($"The shader \"{program.Label}\" reads the counter of \"{name}\", but {buffer} is not an append buffer.");
            }

            _gl.BindBufferBase(BufferTargetARB.ShaderStorageBuffer, b.Binding, b.CounterOf is null ? objects.Buffer : objects.Counter);
        }
    }

    private GpuValue BuiltInValue(GlBuiltIn builtIn) => builtIn switch
    {
        GlBuiltIn.FrameViewProjection => new GpuValue(GpuValueKind.Matrix, Matrix: _frameViewProjection),
        GlBuiltIn.FrameCameraPosition => new GpuValue(GpuValueKind.Vector, Vector: new Vector4(_frameCameraPosition, 1f)),
        GlBuiltIn.FrameCullEnabled => new GpuValue(GpuValueKind.Int, Int: !_hasFrameCamera ? 0 : _frameCameraIsCurrent ? 1 : 2),
        GlBuiltIn.SourceTexture => new GpuValue(_copySource is null ? GpuValueKind.None : GpuValueKind.Texture, Resource: _copySource),
        GlBuiltIn.ProjectorMatrix => new GpuValue(GpuValueKind.Matrix, Matrix: _projector.WorldToProjector),
        GlBuiltIn.ProjectorArea => new GpuValue(GpuValueKind.Vector, Vector: new Vector4(_projector.Area.Min.X, _projector.Area.Min.Z, _projector.Area.Max.X, _projector.Area.Max.Z)),
        GlBuiltIn.ProjectorHeight => new GpuValue(GpuValueKind.Float, Float: _projector.Area.Min.Y),
        _ => default,
    };
}
