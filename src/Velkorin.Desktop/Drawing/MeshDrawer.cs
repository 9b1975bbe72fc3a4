using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Silk.NET.OpenGL;
using Velkorin.Desktop.Gpu;
using Velkorin.Engine.Core;
using Velkorin.Engine.Rendering;

namespace Velkorin.Desktop.Drawing;

/// <summary>
/// Draws the live mesh renderers a camera sees with <see cref="LitShader"/>: each sub-mesh in its slot's resolved
/// base colour at its object's placement. Opaque slots first, translucent ones after, so blending sees what is
/// behind it; the ground's layer apart, with its grid, after the other opaque drawing, so that depth rejects it
/// wherever something stands on it. The instances of one sub-mesh go in one instanced draw: an army is a few
/// hundred renderers of a few dozen meshes, and a software renderer pays for every draw call.
/// </summary>
internal sealed class MeshDrawer : IDisposable
{
    // Faint enough to read as texture, strong enough that motion over the ground shows.
    private const float GroundGridStrength = 0.12f;

    private readonly GL _gl;
    private readonly LitShader _shader;
    private readonly MeshCache _cache;
    private readonly int _groundLayer = Layers.Require("Ground");
    private readonly List<(GlMesh Mesh, int SubMesh)> _batches = [];
    private readonly uint _instanceBuffer;
    private float[] _staging = new float[GlMesh.InstanceFloats * 256];

    public MeshDrawer(GL gl)
    {
        _gl = gl;
        _shader = new LitShader(_gl);
        _cache = new MeshCache(_gl);
        _instanceBuffer = _gl.GenBuffer();
    }

    /// <summary>Number of draw calls in the last frame.</summary>
    public int DrawCallCount { get; private set; }

    /// <summary>Number of triangles drawn in the last frame.</summary>
    public long TriangleCount { get; private set; }

    /// <summary>Number of engine meshes with a GPU copy.</summary>
    public int CachedMeshCount => _cache.Count;

    public void BeginFrame(long frame)
    {
        DrawCallCount = 0;
        TriangleCount = 0;
        _cache.ReleaseUnused(frame);
    }

    /// <summary>
    /// Draws the renderers on the camera's layers; <paramref name="translucent"/> picks which slots, and
    /// <paramref name="ground"/> the ground's layer or every other. A mesh with a coarse copy is drawn from it where
    /// it covers few pixels (<paramref name="pixelScale"/>: see <see cref="MeshDetail.PixelScale"/>).
    /// </summary>
    public void Draw(World world, CameraView camera, in Matrix4x4 viewProjection, float pixelScale, long frame, bool translucent, bool ground)
    {
        var renderers = world.Rendering.MeshRenderers;
        var mask = camera.CullingMask;
        for (var r = 0; r < renderers.Count; r++)
        {
            var renderer = renderers[r];
            var mesh = renderer.Mesh;
            var obj = renderer.Object;
            if (mesh is null || mesh.VertexCount == 0 || (obj.Layer == _groundLayer) != ground || !mask.Contains(obj.Layer))
            {
                continue;
            }

            var model = obj.LocalToWorld;
            var modelViewProjection = model * viewProjection;
            if (!ViewVolume.MayIntersect(modelViewProjection, mesh.Bounds))
            {
                continue;
            }

            var uploaded = _cache.Get(MeshDetail.Choose(mesh, model, modelViewProjection, pixelScale), frame);
            var grid = ground ? GroundGridStrength : 0f;
            var hasNormalMatrix = false;
            var normalMatrix = default(Matrix4x4);
            for (var slot = 0; slot < uploaded.SubMeshCount; slot++)
            {
                var color = renderer.ResolveColor(slot);
                if ((color.A < 0.999f) != translucent || color.A <= 0f)
                {
                    continue;
                }

                if (!hasNormalMatrix)
                {
                    // Normals go by the inverse transpose, so a stretched part is still lit the right way.
                    normalMatrix = Matrix4x4.Invert(model, out var inverse) ? Matrix4x4.Transpose(inverse) : Matrix4x4.Identity;
                    hasNormalMatrix = true;
                }

                var materials = renderer.Materials;
                var unlit = slot < materials.Length && materials[slot].Shading == Velkorin.Engine.Rendering.ShadingModel.Unlit;
                if (uploaded.QueuedCount(slot) == 0)
                {
                    _batches.Add((uploaded, slot));
                }

                Fill(uploaded.Queue(slot), model, normalMatrix, unlit ? 1f : 0f, grid, RaylibConvert.ToColor(color));
            }
        }

        DrawBatches(viewProjection, ground);
    }

    public void Dispose()
    {
        _cache.Dispose();
        _gl.DeleteBuffer(_instanceBuffer);
        _shader.Dispose();
    }

    // The layout the shader reads: placement rows (its columns), normal matrix rows with the style in their w, colour.
    private static void Fill(Span<float> into, in Matrix4x4 model, in Matrix4x4 normal, float unlit, float grid, Color color)
    {
        MemoryMarshal.Cast<float, Matrix4x4>(into[..16])[0] = model;
        into[16] = normal.M11;
        into[17] = normal.M12;
        into[18] = normal.M13;
        into[19] = unlit;
        into[20] = normal.M21;
        into[21] = normal.M22;
        into[22] = normal.M23;
        into[23] = grid;
        into[24] = normal.M31;
        into[25] = normal.M32;
        into[26] = normal.M33;
        into[27] = 0f;
        into[28] = color.R / 255f;
        into[29] = color.G / 255f;
        into[30] = color.B / 255f;
        into[31] = color.A / 255f;
    }

    private unsafe void DrawBatches(in Matrix4x4 viewProjection, bool ground)
    {
        if (_batches.Count == 0)
        {
            return;
        }

        var floats = 0;
        for (var b = 0; b < _batches.Count; b++)
        {
            floats += _batches[b].Mesh.Queued(_batches[b].SubMesh).Length;
        }

        if (_staging.Length < floats)
        {
            _staging = new float[Math.Max(floats, _staging.Length * 2)];
        }

        var at = 0;
        for (var b = 0; b < _batches.Count; b++)
        {
            var queued = _batches[b].Mesh.Queued(_batches[b].SubMesh);
            queued.CopyTo(_staging.AsSpan(at));
            at += queued.Length;
        }

        // raylib's batch holds what was drawn before: it goes first, and raylib's view of the GL state stays true.
        Rlgl.DrawRenderBatchActive();
        var saved = GlStateSnapshot.Take(_gl);
        _gl.UseProgram(ground ? _shader.GroundProgram : _shader.Program);
        var vp = viewProjection;
        _gl.UniformMatrix4(ground ? _shader.GroundViewProjectionLocation : _shader.ViewProjectionLocation, 1, false, (float*)&vp);
        _gl.BindBuffer(BufferTargetARB.ArrayBuffer, _instanceBuffer);
        _gl.BufferData(BufferTargetARB.ArrayBuffer, (ReadOnlySpan<float>)_staging.AsSpan(0, floats), BufferUsageARB.StreamDraw);
        nint offset = 0;
        for (var b = 0; b < _batches.Count; b++)
        {
            var (mesh, subMesh) = _batches[b];
            var bytes = mesh.Queued(subMesh).Length * sizeof(float);
            TriangleCount += mesh.DrawQueued(subMesh, offset);
            offset += bytes;
            DrawCallCount++;
        }

        _batches.Clear();
        _gl.BindBuffer(BufferTargetARB.ArrayBuffer, 0);
        saved.Restore(_gl);
    }
}
