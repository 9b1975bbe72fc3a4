using System.Numerics;
using Raylib_cs;
using Velkorin.Desktop.Gpu;
using Velkorin.Engine.Core;
using Velkorin.Engine.Effects;

namespace Velkorin.Desktop.Drawing.Passes;

/// <summary>
/// Draws the live particles of every emitter the camera's layers include, as soft round quads that face the camera,
/// tinted with each particle's colour (its alpha fades it). Particles blend over the scene and do not write depth,
/// so overlapping ones never cut holes in each other. All of a frame's particles are one draw.
/// </summary>
public sealed class ParticlePass : IWorldDrawPass
{
    private ParticleQuads? _quads;
    private ParticleQuads.Corner[] _corners = new ParticleQuads.Corner[4 * ParticleQuads.ReservedQuads];

    /// <inheritdoc/>
    public void Initialise(World world) => _quads = new ParticleQuads(GlApiLoader.FromCurrentContext());

    /// <inheritdoc/>
    public void DrawWorld(World world, in FrameView view)
    {
        var runner = world.GetSystem<ParticleSystemRunner>();
        if (runner is null || runner.LiveParticleCount == 0 || _quads is null)
        {
            return;
        }

        // The view matrix's columns hold the camera's right and up directions in the world.
        var right = new Vector3(view.View.M11, view.View.M21, view.View.M31);
        var up = new Vector3(view.View.M12, view.View.M22, view.View.M32);
        var mask = view.Camera.CullingMask;
        var emitters = runner.Emitters;
        var count = 0;
        for (var e = 0; e < emitters.Length; e++)
        {
            var emitter = emitters[e];
            if (emitter.LiveCount > 0 && mask.Contains(emitter.Object.Layer))
            {
                count += emitter.Particles.Length;
            }
        }

        if (_corners.Length < count * 4)
        {
            _corners = new ParticleQuads.Corner[Math.Max(count * 4, _corners.Length * 2)];
        }

        var at = 0;
        for (var e = 0; e < emitters.Length; e++)
        {
            var emitter = emitters[e];
            if (emitter.LiveCount > 0 && mask.Contains(emitter.Object.Layer))
            {
                at = Corners(emitter, right, up, _corners, at);
            }
        }

        // raylib's batch holds what was drawn before: it goes first.
        Rlgl.DrawRenderBatchActive();
        _quads.Draw(_corners.AsSpan(0, at), view.View * view.Projection);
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
        _quads?.Dispose();
        _quads = null;
    }

    private static int Corners(ParticleEmitter emitter, Vector3 right, Vector3 up, ParticleQuads.Corner[] into, int at)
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
            var color = ToByte(p.Color.R) | ((uint)ToByte(p.Color.G) << 8) | ((uint)ToByte(p.Color.B) << 16) | ((uint)ToByte(p.Color.A) << 24);
            into[at++] = new(center - r + u, color);
            into[at++] = new(center - r - u, color);
            into[at++] = new(center + r - u, color);
            into[at++] = new(center + r + u, color);
        }

        return at;
    }

    private static uint ToByte(float v) => (uint)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
