using Raylib_cs;
using Silk.NET.OpenGL;
using Velkorin.Desktop.Gpu;
using Velkorin.Desktop.Drawing.Icons;
using Velkorin.Desktop.Drawing.Text;
using Velkorin.Engine.Core;
using Velkorin.Engine.Logging;
using Velkorin.Engine.Rendering;

namespace Velkorin.Desktop.Drawing;

/// <summary>
/// Draws one frame of a world: through the main camera (the live camera of highest depth) its meshes, the passes'
/// opaque drawing, the ground, the sky, blob shadows, line strips, translucent meshes and the passes' world drawing,
/// then the passes' overlays, then the canvases. With no camera the screen is
/// cleared dark grey and only canvases are drawn.
/// </summary>
/// <remarks>
/// The <see cref="FrameView"/> given to passes holds raylib's own view and projection (OpenGL depth −1…1) as
/// row-vector System.Numerics matrices: <c>View * Projection</c> maps a world point to clip space as the meshes
/// are drawn, and uploads to a GL uniform with transpose = false.
/// </remarks>
internal sealed class WorldRenderer : IDisposable
{
    private static readonly Color NoCameraGrey = new(38, 40, 44, 255);

    private readonly IReadOnlyList<IWorldDrawPass> _passes;
    private readonly MeshDrawer _meshes;
    private readonly LineStripDrawer _lines = new();
    private readonly ShadowBlobDrawer _shadows = new();
    private readonly CanvasDrawer _canvases;
    private readonly DebugOverlayDrawer _debug;
    private readonly OffScreenIndicatorDrawer _indicators;
    private readonly GL _gl = GlApiLoader.FromCurrentContext();
    private long _frame;

    public WorldRenderer(IReadOnlyList<IWorldDrawPass> passes, TextRenderer text, IconAtlas icons)
    {
        _passes = passes;
        _meshes = new MeshDrawer(_gl);
        Text = text;
        Icons = icons;
        _canvases = new CanvasDrawer(text, new LabelDrawer(text, icons));
        _debug = new DebugOverlayDrawer(text);
        _indicators = new OffScreenIndicatorDrawer(icons);
    }

    public TextRenderer Text { get; }

    public IconAtlas Icons { get; }

    /// <summary>Raylib mesh draws of the last frame.</summary>
    public int MeshDrawCalls => _meshes.DrawCallCount;

    /// <summary>Triangles the mesh renderers drew in the last frame.</summary>
    public long MeshTriangles => _meshes.TriangleCount;

    /// <summary>What each part of the drawing cost in the recent frames.</summary>
    public DrawPartTimes PartTimes { get; } = new();

    /// <summary>Loads the text and icon resources and the mesh shader; needs the window.</summary>
    public static WorldRenderer Create(IReadOnlyList<IWorldDrawPass> passes, IGameLog log)
        => new(passes, TextRenderer.Load(log), IconAtlas.Create());

    /// <summary>Draws the frame; call between BeginDrawing and EndDrawing.</summary>
    public void Draw(World world)
    {
        _frame++;
        PartTimes.BeginFrame();
        _meshes.BeginFrame(_frame);
        var camera = world.Rendering.MainCamera;
        if (camera is null)
        {
            Raylib.ClearBackground(NoCameraGrey);
        }
        else
        {
            DrawThroughCamera(world, camera);
        }

        _canvases.Draw(world);
        PartTimes.Mark(DrawPart.Canvases);
        PartTimes.EndFrame();
    }

    public void Dispose()
    {
        _meshes.Dispose();
        Icons.Dispose();
        Text.Dispose();
    }

    private void DrawThroughCamera(World world, CameraView camera)
    {
        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        Raylib.ClearBackground(RaylibConvert.ToColor(camera.Background));
        var times = PartTimes;

        var obj = camera.Object;
        var position = obj.Position;
        var view3D = new Camera3D(position, position + obj.Forward, obj.Up, camera.FieldOfView, CameraProjection.Perspective);
        Rlgl.SetClipPlanes(camera.NearClip, camera.FarClip);
        Raylib.BeginMode3D(view3D);

        var frameView = new FrameView(
            camera,
            RaylibConvert.FromRaylib(Rlgl.GetMatrixModelview()),
            RaylibConvert.FromRaylib(Rlgl.GetMatrixProjection()),
            position,
            width,
            height);
        var viewProjection = frameView.View * frameView.Projection;
        var pixelScale = MeshDetail.PixelScale(frameView.Projection, height);

        _meshes.Draw(world, camera, viewProjection, pixelScale, _frame, translucent: false, ground: false);
        times.Mark(DrawPart.Meshes);
        for (var i = 0; i < _passes.Count; i++)
        {
            _passes[i].DrawOpaque(world, frameView);
            times.Mark(_passes[i].TimedAs);
        }

        _meshes.Draw(world, camera, viewProjection, pixelScale, _frame, translucent: false, ground: true);
        times.Mark(DrawPart.Ground);
        DrawSky(camera.Background);
        times.Mark(DrawPart.Sky);
        _shadows.Draw(world, camera, viewProjection);
        times.Mark(DrawPart.Shadows);
        _lines.Draw(world, camera, position);
        times.Mark(DrawPart.Lines);
        _meshes.Draw(world, camera, viewProjection, pixelScale, _frame, translucent: true, ground: false);
        _meshes.Draw(world, camera, viewProjection, pixelScale, _frame, translucent: true, ground: true);
        DebugOverlayDrawer.DrawWorld(world);
        Rlgl.DrawRenderBatchActive();
        times.Mark(DrawPart.Translucent);
        for (var i = 0; i < _passes.Count; i++)
        {
            _passes[i].DrawWorld(world, frameView);
            times.Mark(_passes[i].TimedAs);
        }

        Raylib.EndMode3D();
        for (var i = 0; i < _passes.Count; i++)
        {
            _passes[i].DrawOverlay(world, frameView);
        }

        _debug.DrawLabels(world, camera);
        _indicators.Draw(world, camera);
        times.Mark(DrawPart.Overlays);
    }

    // The camera's colour at the top, paler toward the horizon, so an open sky does not look flat. Drawn on the far
    // plane after the opaque meshes, so only the pixels they left open are shaded: from the regular camera the ground
    // fills the screen, and a software renderer would pay for a whole-screen fill that is then painted over.
    private void DrawSky(ColorRgba background)
    {
        var top = RaylibConvert.ToColor(background);
        var horizon = RaylibConvert.ToColor(ColorRgba.Lerp(background, ColorRgba.White, 0.35f).WithAlpha(1f));
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.ModelView);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        var depthFunction = _gl.GetInteger(GetPName.DepthFunc);
        _gl.DepthFunc(DepthFunction.Lequal);
        Rlgl.DisableDepthMask();
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(horizon.R, horizon.G, horizon.B, horizon.A);
        Rlgl.Vertex3f(-1f, -1f, 1f);
        Rlgl.Vertex3f(1f, -1f, 1f);
        Rlgl.Color4ub(top.R, top.G, top.B, top.A);
        Rlgl.Vertex3f(1f, 1f, 1f);
        Rlgl.Vertex3f(-1f, 1f, 1f);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        _gl.DepthFunc((DepthFunction)depthFunction);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.ModelView);
    }
}
