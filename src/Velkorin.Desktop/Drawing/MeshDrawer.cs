using System.Numerics;
using Raylib_cs;
using Velkorin.Desktop.Gpu;
using Velkorin.Engine.Core;
using Velkorin.Engine.Rendering;
using RlMaterial = Raylib_cs.Material;

namespace Velkorin.Desktop.Drawing;

/// <summary>
/// Draws the live mesh renderers a camera sees with <see cref="LitShader"/>: each sub-mesh in its slot's resolved
/// base colour at its object's placement. Opaque slots first, translucent ones after, so blending sees what is
/// behind it.
/// </summary>
internal sealed unsafe class MeshDrawer : IDisposable
{
    // Faint enough to read as texture, strong enough that motion over the ground shows.
    private const float GroundGridStrength = 0.12f;

    private readonly LitShader _shader = new();
    private readonly MeshCache _cache = new();
    private readonly int _groundLayer = Layers.Require("Ground");
    private RlMaterial _material;

    public MeshDrawer()
    {
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader.Shader;
    }

    /// <summary>Number of sub-mesh chunks drawn in the last frame.</summary>
    public int DrawCallCount { get; private set; }

    /// <summary>Number of engine meshes with a GPU copy.</summary>
    public int CachedMeshCount => _cache.Count;

    public void BeginFrame(long frame)
    {
        DrawCallCount = 0;
        _cache.ReleaseUnused(frame);
    }

    /// <summary>Draws the renderers on the camera's layers; <paramref name="translucent"/> picks which slots.</summary>
    public void Draw(World world, CameraView camera, in Matrix4x4 viewProjection, long frame, bool translucent)
    {
        var renderers = world.Rendering.MeshRenderers;
        var mask = camera.CullingMask;
        for (var r = 0; r < renderers.Count; r++)
        {
            var renderer = renderers[r];
            var mesh = renderer.Mesh;
            var obj = renderer.Object;
            if (mesh is null || mesh.VertexCount == 0 || !mask.Contains(obj.Layer))
            {
                continue;
            }

            var model = obj.LocalToWorld;
            if (!ViewVolume.MayIntersect(model * viewProjection, mesh.Bounds))
            {
                continue;
            }

            var uploaded = _cache.Get(mesh, frame);
            var transform = RaylibConvert.ToRaylib(model);
            var grid = obj.Layer == _groundLayer ? GroundGridStrength : 0f;
            for (var slot = 0; slot < uploaded.SubMeshCount; slot++)
            {
                var color = renderer.ResolveColor(slot);
                if ((color.A < 0.999f) != translucent || color.A <= 0f)
                {
                    continue;
                }

                var materials = renderer.Materials;
                var unlit = slot < materials.Length && materials[slot].Shading == ShadingModel.Unlit;
                _shader.SetDrawStyle(unlit, grid);
                _material.Maps[(int)MaterialMapIndex.Albedo].Color = RaylibConvert.ToColor(color);
                var chunks = uploaded.ChunksOf(slot);
                for (var c = 0; c < chunks.Length; c++)
                {
                    Raylib.DrawMesh(chunks[c], _material, transform);
                    DrawCallCount++;
                }
            }
        }
    }

    public void Dispose()
    {
        _cache.Dispose();

        // The material's shader is ours: detach it so unloading the material leaves raylib's default alone.
        _material.Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        Raylib.UnloadMaterial(_material);
        _shader.Dispose();
    }
}
