/*
 * Wraps a recording GPU device so that very large grass fields can be measured without asking for
 * an append buffer the device would refuse. CreateBuffer is the one place where a request is
 * altered; the other calls pass their arguments straight to the wrapped device and hand back its
 * results. Buffers, programs, materials and textures are therefore the wrapped device's own
 * objects, and this class keeps no state about them. A method added to the interface should
 * forward in the same way, or the recorded commands would stop matching what the renderer asked
 * for.
 */
using System.Numerics;
using Velkorin.Engine.Gpu;

namespace Velkorin.Benchmarks.Grass;

/// <summary>
/// The recording device with one change: append buffers are made with at most <see cref="MaximumAppendElements"/>
/// elements. A field of a million points asks for a triangle buffer of several gigabytes, beyond the 2 GiB any
/// device here accepts; the CPU never writes or reads that buffer, so its size does not change what a frame costs.
/// Everything else goes to the recording device unchanged.
/// </summary>
internal sealed class CappedAppendDevice(RecordingGpuDevice inner) : IGpuDevice
{
    /// <summary>
    /// The limit counts elements, not bytes: 1 &lt;&lt; 20 is 1,048,576, so at a stride of 100
    /// bytes the largest append buffer takes 104,857,600 bytes. A much larger stride would bring
    /// the size back towards the 2 GiB limit.
    /// </summary>
    public const int MaximumAppendElements = 1 << 20;

    /// <summary>
    /// Exposed because the recording members, such as ClearCommands and CountOf, are not forwarded
    /// by this wrapper; a caller reaches them here.
    /// </summary>
    public RecordingGpuDevice Inner { get; } = inner;

    public bool SupportsCompute => Inner.SupportsCompute;

    public bool IsSoftwareRenderer => Inner.IsSoftwareRenderer;

    public void SetCullingCamera(Matrix4x4 view, Matrix4x4 projection, Vector3 position) => Inner.SetCullingCamera(view, projection, position);

    /// <summary>
    /// An append request for 3,000,000 elements becomes 1,048,576, one for 5,000 stays 5,000, and a
    /// buffer of another kind keeps its full count because the CPU may fill it. The stride is never
    /// changed.
    /// </summary>
    public GpuBuffer CreateBuffer(GpuBufferKind kind, int count, int stride) =>
        Inner.CreateBuffer(kind, kind == GpuBufferKind.Append ? Math.Min(count, MaximumAppendElements) : count, stride);

    public void WriteBuffer<T>(GpuBuffer buffer, ReadOnlySpan<T> data) where T : unmanaged => Inner.WriteBuffer(buffer, data);

    public void WriteBuffer<T>(GpuBuffer buffer, int firstElement, ReadOnlySpan<T> data) where T : unmanaged => Inner.WriteBuffer(buffer, firstElement, data);

    public void SetCounter(GpuBuffer appendBuffer, uint value) => Inner.SetCounter(appendBuffer, value);

    /// <summary>
    /// The buffer came from the wrapped device, capped or not, so it can be released there without
    /// any lookup.
    /// </summary>
    public void ReleaseBuffer(GpuBuffer buffer) => Inner.ReleaseBuffer(buffer);

    public ComputeProgram LoadComputeProgram(string assetName) => Inner.LoadComputeProgram(assetName);

    public ComputeProgram CopyComputeProgram(ComputeProgram source) => Inner.CopyComputeProgram(source);

    public void ReleaseComputeProgram(ComputeProgram program) => Inner.ReleaseComputeProgram(program);

    public int KernelIndex(ComputeProgram program, string kernelName) => Inner.KernelIndex(program, kernelName);

    public KernelGroupSize GetKernelGroupSize(ComputeProgram program, int kernel) => Inner.GetKernelGroupSize(program, kernel);

    public void BindKernelBuffer(ComputeProgram program, int kernel, string name, GpuBuffer buffer) => Inner.BindKernelBuffer(program, kernel, name, buffer);

    public void SetKernelInt(ComputeProgram program, string name, int value) => Inner.SetKernelInt(program, name, value);

    public void SetKernelFloat(ComputeProgram program, string name, float value) => Inner.SetKernelFloat(program, name, value);

    public void SetKernelVector(ComputeProgram program, string name, Vector4 value) => Inner.SetKernelVector(program, name, value);

    public void SetKernelMatrix(ComputeProgram program, string name, Matrix4x4 value) => Inner.SetKernelMatrix(program, name, value);

    /// <summary>
    /// Group counts are not scaled down with the capped buffer, so the recorded dispatch is the one
    /// the renderer issued.
    /// </summary>
    public void Dispatch(ComputeProgram program, int kernel, int groupsX, int groupsY, int groupsZ) => Inner.Dispatch(program, kernel, groupsX, groupsY, groupsZ);

    public GpuMaterial LoadMaterial(string shaderName) => Inner.LoadMaterial(shaderName);

    public GpuMaterial CopyMaterial(GpuMaterial source) => Inner.CopyMaterial(source);

    public void ReleaseMaterial(GpuMaterial material) => Inner.ReleaseMaterial(material);

    public void BindMaterialBuffer(GpuMaterial material, string name, GpuBuffer buffer) => Inner.BindMaterialBuffer(material, name, buffer);

    public void SetMaterialColor(GpuMaterial material, string name, Vector4 color) => Inner.SetMaterialColor(material, name, color);

    public void SetMaterialFloat(GpuMaterial material, string name, float value) => Inner.SetMaterialFloat(material, name, value);

    public void SetMaterialTexture(GpuMaterial material, string name, GpuTexture texture) => Inner.SetMaterialTexture(material, name, texture);

    public void QueueIndirectDraw(in IndirectDraw draw) => Inner.QueueIndirectDraw(draw);

    public void QueueProjectedDraw(in ProjectedDraw draw) => Inner.QueueProjectedDraw(draw);

    public GpuTexture CreateTexture(in GpuTextureDescription description) => Inner.CreateTexture(description);

    public void ReleaseTexture(GpuTexture texture) => Inner.ReleaseTexture(texture);

    public void CopyTexture(GpuTexture source, GpuTexture destination) => Inner.CopyTexture(source, destination);

    public void CopyTexture(GpuTexture source, GpuTexture destination, GpuMaterial material) => Inner.CopyTexture(source, destination, material);

    public int PropertyId(string name) => Inner.PropertyId(name);

    public void SetGlobal(string name, Vector4 value) => Inner.SetGlobal(name, value);

    /// <summary>
    /// The id has to come from PropertyId on this device or on Inner, which both give the wrapped
    /// device's ids.
    /// </summary>
    public void SetGlobal(int propertyId, Vector4 value) => Inner.SetGlobal(propertyId, value);
}
