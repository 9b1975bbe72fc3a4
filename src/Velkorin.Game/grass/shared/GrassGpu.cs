using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Velkorin.Engine.Core;
using Velkorin.Engine.Gpu;
using Velkorin.Engine.Rendering;

namespace Velkorin;

/// <summary>
/// The GPU steps both grass renderer families share: the device and main camera lookups, the source data and the
/// three buffers with their bindings, the dispatch size, the bounds of the blades and the per-frame reset and draw.
/// Each renderer keeps the results in its own fields and calls these in its own order.
/// </summary>
internal static class GrassGpu
{
    /// <summary>
    /// The interactor position a kernel gets when its renderer has no interactor: far below the ground, so no blade
    /// is within reach of it (the world origin would flatten the grass around the centre of the level).
    /// </summary>
    public static readonly Vector4 NoInteractor = new(0, -100_000, 0, 0);

    /// <summary>The world's GPU device, or null when the world has none (headless runs without one).</summary>
    public static IGpuDevice? Device(World world) => world.GetSystem<GpuSystem>()?.Device;

    /// <summary>The world's GPU device when it can run the blade kernels, else null.</summary>
    public static IGpuDevice? ComputeDevice(World world) => Device(world) is { SupportsCompute: true } device ? device : null;

    /// <summary>The camera of the object tagged "MainCamera", or null.</summary>
    public static CameraView? MainCamera(World world) => world.FindByTag("MainCamera")?.Get<CameraView>();

    /// <summary>
    /// Fills one source vertex per point (position, normal, size multipliers, colour without alpha) into
    /// <paramref name="scratch"/>, which grows when too small and is otherwise reused; the mesh must carry all four
    /// channels.
    /// </summary>
    public static ReadOnlySpan<SourceVertex> SourceData(PointMesh mesh, ref SourceVertex[] scratch)
    {
        var n = mesh.VertexCount;
        var positions = mesh.Positions;
        var normals = mesh.Normals;
        var uv = mesh.Uv0;
        var colors = mesh.Colors;
        if (normals.Length != n || uv.Length != n || colors.Length != n)
        {
            throw new InvalidOperationException(
                $"The grass mesh \"{mesh.Name}\" needs normals, size multipliers and colours for each of its {n} points.");
        }

        if (scratch.Length < n)
        {
            scratch = new SourceVertex[n];
        }

        var data = scratch.AsSpan(0, n);
        for (var i = 0; i < n; i++)
        {
            ref var v = ref data[i];
            v.position = positions[i];
            v.normal = normals[i];
            v.uv = uv[i];
            var c = colors[i];
            v.color = new Vector3(c.R, c.G, c.B);
        }

        return data;
    }

    /// <summary>
    /// Uploads the source data and makes the append buffer of <paramref name="triangleCapacity"/> triangles (counter
    /// at 0) and the one-element argument buffer. Buffers that exist and are still large enough are kept: a field
    /// only loses points during play, and re-creating the triangle buffer at every cut would stall the frame.
    /// </summary>
    public static void FillBuffers(
        IGpuDevice device,
        ReadOnlySpan<SourceVertex> data,
        int triangleCapacity,
        int sourceStride,
        int drawStride,
        int argsStride,
        [NotNull] ref GpuBuffer? source,
        [NotNull] ref GpuBuffer? draw,
        [NotNull] ref GpuBuffer? args)
    {
        if (source is not { IsValid: true } || source.Count < data.Length)
        {
            Release(device, source);
            source = device.CreateBuffer(GpuBufferKind.Structured, data.Length, sourceStride);
        }

        device.WriteBuffer(source, data);
        if (draw is not { IsValid: true } || draw.Count < triangleCapacity)
        {
            Release(device, draw);
            draw = device.CreateBuffer(GpuBufferKind.Append, triangleCapacity, drawStride);
        }

        device.SetCounter(draw, 0);
        if (args is not { IsValid: true })
        {
            args = device.CreateBuffer(GpuBufferKind.IndirectArguments, 1, argsStride);
        }
    }

    /// <summary>Binds the three buffers and the three counts on the kernel, and the points each invocation works through.</summary>
    public static void BindKernel(
        IGpuDevice device,
        ComputeProgram program,
        int kernel,
        GpuBuffer source,
        GpuBuffer draw,
        GpuBuffer args,
        int pointCount,
        int maxBladesValue,
        int maxSegments,
        int pointsPerThread)
    {
        device.BindKernelBuffer(program, kernel, "_SourceVertices", source);
        device.BindKernelBuffer(program, kernel, "_DrawTriangles", draw);
        device.BindKernelBuffer(program, kernel, "_IndirectArgsBuffer", args);
        device.SetKernelInt(program, "_NumSourceVertices", pointCount);
        device.SetKernelInt(program, "_MaxBladesPerVertex", maxBladesValue);
        device.SetKernelInt(program, "_MaxSegmentsPerBlade", maxSegments);
        device.SetKernelInt(program, "_PointsPerThread", pointsPerThread);
    }

    /// <summary>Binds the triangles and sets the tints and ambient strength on the draw material.</summary>
    public static void BindMaterial(IGpuDevice device, GpuMaterial material, GpuBuffer draw, ColorRgba topTint, ColorRgba bottomTint, float ambientStrength)
    {
        device.BindMaterialBuffer(material, "_DrawTriangles", draw);
        device.SetMaterialColor(material, "_TopTint", topTint.ToVector4());
        device.SetMaterialColor(material, "_BottomTint", bottomTint.ToVector4());
        device.SetMaterialFloat(material, "_AmbientStrength", ambientStrength);
    }

    /// <summary>The mesh's bounds grown by the tallest or widest blade in total size along every axis.</summary>
    public static Bounds BladeBounds(Bounds meshBounds, float grassHeight, float grassRandomHeight, float grassWidth)
    {
        var g = MathF.Max(grassHeight + grassRandomHeight, grassWidth);
        return meshBounds with { Extents = meshBounds.Extents + new Vector3(g * 0.5f) };
    }

    /// <summary>The axis-aligned world box around an object-space box placed by <paramref name="localToWorld"/>.</summary>
    public static Bounds TransformBounds(Bounds boundsOS, Matrix4x4 localToWorld) => boundsOS.Transformed(localToWorld);

    /// <summary>The kernel values set once at initialisation, in this order; the curve never goes below 0.</summary>
    public static void SetBaseData(
        IGpuDevice device,
        ComputeProgram program,
        Matrix4x4 localToWorld,
        float time,
        float grassHeight,
        float grassWidth,
        float grassRandomHeight,
        float windSpeed,
        float windStrength,
        float affectRadius,
        float affectStrength,
        float bladeRadius,
        float bladeForwardAmount,
        float bladeCurveAmount,
        float minFadeDistance,
        float maxFadeDistance)
    {
        device.SetKernelMatrix(program, "_LocalToWorld", localToWorld);
        device.SetKernelFloat(program, "_Time", time);
        device.SetKernelFloat(program, "_GrassHeight", grassHeight);
        device.SetKernelFloat(program, "_GrassWidth", grassWidth);
        device.SetKernelFloat(program, "_GrassRandomHeight", grassRandomHeight);
        device.SetKernelFloat(program, "_WindSpeed", windSpeed);
        device.SetKernelFloat(program, "_WindStrength", windStrength);
        device.SetKernelFloat(program, "_InteractorRadius", affectRadius);
        device.SetKernelFloat(program, "_InteractorStrength", affectStrength);
        device.SetKernelFloat(program, "_BladeRadius", bladeRadius);
        device.SetKernelFloat(program, "_BladeForward", bladeForwardAmount);
        device.SetKernelFloat(program, "_BladeCurve", MathF.Max(0, bladeCurveAmount));
        device.SetKernelFloat(program, "_MinFadeDist", minFadeDistance);
        device.SetKernelFloat(program, "_MaxFadeDist", maxFadeDistance);
    }

    /// <summary>The camera's world position with 0 as fourth component, or false when there is no live camera.</summary>
    public static bool TryCameraPosition(CameraView? camera, out Vector4 position)
    {
        if (camera is null || camera.IsDestroyed || camera.Object.IsDestroyed)
        {
            position = default;
            return false;
        }

        position = new Vector4(camera.Object.Position, 0);
        return true;
    }

    /// <summary>
    /// Gives the device the main camera as it is now, before the kernel culls against it: after every frame tick,
    /// so a camera that cut to a new view this frame culls there and not where it was drawn last.
    /// </summary>
    public static void SetCullingCamera(IGpuDevice device, CameraView? camera)
    {
        if (camera is null || camera.IsDestroyed || camera.Object.IsDestroyed)
        {
            return;
        }

        device.SetCullingCamera(camera.ViewMatrix, camera.ProjectionMatrix, camera.Object.Position);
    }

    /// <summary>True when all three buffers exist and are not released.</summary>
    public static bool AllValid(GpuBuffer? source, GpuBuffer? draw, GpuBuffer? args)
        => source is { IsValid: true } && draw is { IsValid: true } && args is { IsValid: true };

    /// <summary>Releases each buffer that exists.</summary>
    public static void Release(IGpuDevice device, GpuBuffer? source, GpuBuffer? draw, GpuBuffer? args)
    {
        Release(device, source);
        Release(device, draw);
        Release(device, args);
    }

    private static void Release(IGpuDevice device, GpuBuffer? buffer)
    {
        if (buffer is not null)
        {
            device.ReleaseBuffer(buffer);
        }
    }

    /// <summary>Empties the triangle buffer and puts the draw arguments back to (0, 1, 0, 0) before the kernel runs.</summary>
    public static void ResetForFrame(IGpuDevice device, GpuBuffer draw, GpuBuffer args, int[] argsReset)
    {
        device.SetCounter(draw, 0);
        device.WriteBuffer<int>(args, argsReset);
    }
}
