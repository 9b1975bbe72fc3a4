using System.Numerics;

namespace Velkorin.Engine.Gpu;

/// <summary>
/// The GPU as the grass renderers and the fog see it: buffers, compute programs, draw materials, render
/// textures, queued procedural draws and global shader values. Work is submitted in call order and never read
/// back. Every call checks its handles: a released handle, one from another device or a buffer of the wrong kind
/// throws. The per-frame calls (parameters, counter, small writes, dispatch, draw) allocate nothing.
/// </summary>
public interface IGpuDevice
{
    /// <summary>True when compute programs can run; when false every compute call throws.</summary>
    bool SupportsCompute { get; }

    /// <summary>True when the GPU is emulated on the CPU (a software rasterizer): every triangle costs CPU time, so
    /// detail should be kept small and multisampling off.</summary>
    bool IsSoftwareRenderer { get; }

    /// <summary>Triangles the queued indirect draws of a recent frame made, as the GPU counted them (a frame or two
    /// late, so that reading it never waits); 0 on a device that does not count.</summary>
    long LastFrameTriangles => 0;

    /// <summary>Creates a buffer of <paramref name="count"/> elements of <paramref name="stride"/> bytes (both
    /// positive, stride a multiple of 4; an argument buffer holds at least 16 bytes). Append buffers start with
    /// their counter at 0. A device may keep less storage than asked when shaders could never reach the rest;
    /// kernels bound by the storage they see, not by <see cref="GpuBuffer.Count"/>.</summary>
    GpuBuffer CreateBuffer(GpuBufferKind kind, int count, int stride);

    /// <summary>Copies structs into the start of a buffer; they must fit in it. An empty span writes nothing.</summary>
    void WriteBuffer<T>(GpuBuffer buffer, ReadOnlySpan<T> data) where T : unmanaged;

    /// <summary>
    /// Copies structs into a buffer from element <paramref name="firstElement"/> on (counted in the buffer's stride),
    /// leaving the rest as it was; they must fit. An empty span writes nothing.
    /// </summary>
    void WriteBuffer<T>(GpuBuffer buffer, int firstElement, ReadOnlySpan<T> data) where T : unmanaged;

    /// <summary>Sets the hidden element counter of an append buffer.</summary>
    void SetCounter(GpuBuffer appendBuffer, uint value);

    /// <summary>Frees a buffer; it is invalid afterwards. Releasing it again does nothing.</summary>
    void ReleaseBuffer(GpuBuffer buffer);

    /// <summary>Loads a compute asset by name as a new program with no parameters set.</summary>
    ComputeProgram LoadComputeProgram(string assetName);

    /// <summary>A private copy of a program, with the parameters and bindings it has now.</summary>
    ComputeProgram CopyComputeProgram(ComputeProgram source);

    /// <summary>Frees a program; releasing it again does nothing.</summary>
    void ReleaseComputeProgram(ComputeProgram program);

    /// <summary>Index of the kernel with this name; throws when the program has none.</summary>
    int KernelIndex(ComputeProgram program, string kernelName);

    /// <summary>The thread group size a kernel declares.</summary>
    KernelGroupSize GetKernelGroupSize(ComputeProgram program, int kernel);

    /// <summary>Binds a buffer to the storage block of this name in one kernel.</summary>
    void BindKernelBuffer(ComputeProgram program, int kernel, string name, GpuBuffer buffer);

    /// <summary>Sets an integer for every kernel of the program.</summary>
    void SetKernelInt(ComputeProgram program, string name, int value);

    /// <summary>Sets a float for every kernel of the program.</summary>
    void SetKernelFloat(ComputeProgram program, string name, float value);

    /// <summary>Sets a 4-vector for every kernel of the program; it hides a global of the same name.</summary>
    void SetKernelVector(ComputeProgram program, string name, Vector4 value);

    /// <summary>Sets a matrix for every kernel of the program.</summary>
    void SetKernelMatrix(ComputeProgram program, string name, Matrix4x4 value);

    /// <summary>Runs a kernel over a grid of thread groups (each count from 0 to 65535; 0 runs nothing).</summary>
    void Dispatch(ComputeProgram program, int kernel, int groupsX, int groupsY, int groupsZ);

    /// <summary>Loads a draw material for a shader asset, with no properties set.</summary>
    GpuMaterial LoadMaterial(string shaderName);

    /// <summary>A private copy of a material with the properties it has now.</summary>
    GpuMaterial CopyMaterial(GpuMaterial source);

    /// <summary>Frees a material; releasing it again does nothing.</summary>
    void ReleaseMaterial(GpuMaterial material);

    /// <summary>Binds a buffer to the storage block of this name in the material's shader.</summary>
    void BindMaterialBuffer(GpuMaterial material, string name, GpuBuffer buffer);

    /// <summary>Sets a colour (red, green, blue, alpha).</summary>
    void SetMaterialColor(GpuMaterial material, string name, Vector4 color);

    /// <summary>Sets a float.</summary>
    void SetMaterialFloat(GpuMaterial material, string name, float value);

    /// <summary>Sets a texture to sample.</summary>
    void SetMaterialTexture(GpuMaterial material, string name, GpuTexture texture);

    /// <summary>Queues a draw for this frame whose vertex count is read from the argument buffer at draw time.</summary>
    void QueueIndirectDraw(in IndirectDraw draw);

    /// <summary>Queues a material laid over the ground for this frame.</summary>
    void QueueProjectedDraw(in ProjectedDraw draw);

    /// <summary>Creates a render texture (positive size; depth 0, 16, 24 or 32 bits; 1, 2, 4 or 8 samples).</summary>
    GpuTexture CreateTexture(in GpuTextureDescription description);

    /// <summary>Frees a render texture; releasing it again does nothing.</summary>
    void ReleaseTexture(GpuTexture texture);

    /// <summary>Copies one texture into another, scaled to the destination's size.</summary>
    void CopyTexture(GpuTexture source, GpuTexture destination);

    /// <summary>Draws the source over the whole destination through a material, which sees it as "_SourceTexture".</summary>
    void CopyTexture(GpuTexture source, GpuTexture destination, GpuMaterial material);

    /// <summary>The process-wide number of a shader property name (see <see cref="ShaderPropertyIds"/>).</summary>
    int PropertyId(string name);

    /// <summary>Sets a 4-vector that every shader declaring the name sees, unless it sets its own.</summary>
    void SetGlobal(string name, Vector4 value);

    /// <summary>Sets a global 4-vector by property number.</summary>
    void SetGlobal(int propertyId, Vector4 value);

    /// <summary>
    /// The camera the kernels dispatched next cull against: its view and projection (System.Numerics, depth 0…1) and
    /// its world position as they are now, so that a camera that cut to a new place this frame culls against the new
    /// view. Without it a device culls against the camera of the last frame it drew.
    /// </summary>
    void SetCullingCamera(Matrix4x4 view, Matrix4x4 projection, Vector3 position);
}
