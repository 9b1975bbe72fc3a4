using System.Numerics;
using Raylib_cs;
using Velkorin.Engine.Core;
using Velkorin.Engine.Effects;

namespace Velkorin.Desktop.Drawing.Passes;

/// <summary>
/// Draws the live particles of every emitter the camera's layers include, as soft round quads that face the camera,
/// tinted with each particle's colour (its alpha fades it). Particles blend over the scene and do not write depth,
/// so overlapping ones never cut holes in each other.
/// </summary>
public sealed class ParticlePass : IWorldDrawPass
{
    private const int DotSize = 32;

    private Texture2D _dot;
    private bool _hasDot;

    /// <inheritdoc/>
    public void Initialise(World world)
    {
        // A white disc that fades to clear at its rim, tinted per particle.
        var image = Raylib.GenImageGradientRadial(DotSize, DotSize, 0.3f, Color.White, Color.Blank);
        _dot = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        _hasDot = Raylib.IsTextureValid(_dot);
    }

    /// <inheritdoc/>
    public void DrawWorld(World world, in FrameView view)
    {
        var runner = world.GetSystem<ParticleSystemRunner>();
        if (runner is null || runner.LiveParticleCount == 0)
        {
            return;
        }

        // The view matrix's columns hold the camera's right and up directions in the world.
        var right = new Vector3(view.View.M11, view.View.M21, view.View.M31);
        var up = new Vector3(view.View.M12, view.View.M22, view.View.M32);
        var mask = view.Camera.CullingMask;

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(_hasDot ? _dot.Id : Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        var emitters = runner.Emitters;
        for (var e = 0; e < emitters.Length; e++)
        {
            var emitter = emitters[e];
            if (emitter.LiveCount > 0 && mask.Contains(emitter.Object.Layer))
            {
                DrawEmitter(emitter, right, up);
            }
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    /// <inheritdoc/>
    public void DrawOverlay(World world, in FrameView view)
    {
    }

    /// <inheritdoc/>
    public DrawPart TimedAs => DrawPart.Particles;

    /// <inheritdoc/>
    public void Shutdown(World world)
    {
        if (_hasDot)
        {
            Raylib.UnloadTexture(_dot);
            _hasDot = false;
        }
    }

    private static void DrawEmitter(ParticleEmitter emitter, Vector3 right, Vector3 up)
    {
        var local = emitter.Space == ParticleSpace.Local;
        var placement = local ? emitter.Object.LocalToWorld : Matrix4x4.Identity;
        var particles = emitter.Particles;
        for (var i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            var center = local ? Vector3.Transform(p.Position, placement) : p.Position;
            var r = right * (p.Size * 0.5f);
            var u = up * (p.Size * 0.5f);
            Rlgl.Color4ub(ToByte(p.Color.R), ToByte(p.Color.G), ToByte(p.Color.B), ToByte(p.Color.A));
            Corner(center - r + u, 0f, 0f);
            Corner(center - r - u, 0f, 1f);
            Corner(center + r - u, 1f, 1f);
            Corner(center + r + u, 1f, 0f);
        }
    }

    private static void Corner(Vector3 at, float s, float t)
    {
        Rlgl.TexCoord2f(s, t);
        Rlgl.Vertex3f(at.X, at.Y, at.Z);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
