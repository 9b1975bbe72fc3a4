using System.Diagnostics;
using Raylib_cs;
using Velkorin.Desktop.Drawing;
using Velkorin.Desktop.Drawing.Passes;
using Velkorin.Engine.Core;
using Velkorin.Engine.Hosting;
using Velkorin.Engine.Rendering;

namespace Velkorin.Desktop.Window;

/// <summary>
/// Runs a world in a window: opens it, loads the first scene, then each frame feeds the window size and input to
/// the world, steps it by the real frame time and draws it, until the window closes or the frame budget is spent.
/// </summary>
public sealed class WindowHost
{
    private readonly InputPump _input = new();
    private readonly FullscreenToggle _fullscreen = new();
    private int _startedPasses;
    private GpuDrawPass? _gpuPass;
    private bool _stopping;

    /// <summary>A host for a world; nothing opens until <see cref="Run"/>.</summary>
    public WindowHost(World world, WindowHostOptions? options = null)
    {
        World = world ?? throw new ArgumentNullException(nameof(world));
        Options = options ?? new WindowHostOptions();
    }

    /// <summary>The world being run.</summary>
    public World World { get; }

    /// <summary>The options the host runs with.</summary>
    public WindowHostOptions Options { get; }

    /// <summary>Wall-clock cost and allocation of the frames run (update and draw, buffer swap included).</summary>
    public FrameTimings Timings { get; } = new();

    /// <summary>What each part of the drawing cost in the recent frames; there once the window has opened.</summary>
    public DrawPartTimes? DrawParts { get; private set; }

    /// <summary>Whether the window was opened with multisampled edges.</summary>
    public bool Multisampled { get; private set; }

    /// <summary>When the first frame was presented (a <see cref="Engine.Timing.RealClock"/> timestamp), or 0 before.</summary>
    public long FirstFramePresentedAt { get; private set; }

    /// <summary>Raylib mesh draws in the last frame.</summary>
    public int LastFrameMeshDraws { get; private set; }

    /// <summary>
    /// Runs until the window closes (or <see cref="WindowHostOptions.MaxFrames"/>); returns a code of
    /// <see cref="ExitCodes"/>: bad options for a first scene it cannot load, no display, a screenshot not saved.
    /// </summary>
    public int Run()
    {
        var firstScene = ResolveFirstScene();
        if (firstScene is null)
        {
            return ExitCodes.BadOptions;
        }

        if (!DisplayProbe.HasDisplay(out var problem, out var trial))
        {
            World.Log.Error($"{DisplayProbe.NoDisplayMessage} ({problem}).");
            return ExitCodes.NoDisplay;
        }

        var opened = OpenWindow();
        DisplayProbe.Release(trial);
        if (!opened)
        {
            World.Log.Error($"{DisplayProbe.NoDisplayMessage} (the window could not be opened).");
            return ExitCodes.NoDisplay;
        }

        X11.OnDisplayLost(DisplayLost);
        _input.ListenForPresses();

        WorldRenderer? renderer = null;
        try
        {
            renderer = WorldRenderer.Create(Options.Passes, World.Log);
            renderer.PartTimes.Finish = Options.FinishEachDrawPart;
            DrawParts = renderer.PartTimes;
            _gpuPass = FindGpuPass(Options.Passes);
            Options.OnWindowReady?.Invoke(World);
            for (var i = 0; i < Options.Passes.Count; i++)
            {
                Options.Passes[i].Initialise(World);
                _startedPasses = i + 1;
            }

            World.Screen.Resize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            World.Screen.Presence = new RaylibWindowPresence();
            World.Scenes.LoadNow(firstScene);
            return RunFrames(renderer) ? ExitCodes.Success : ExitCodes.ScreenshotNotSaved;
        }
        finally
        {
            World.Screen.Presence = AlwaysPresent.Instance;
            Shutdown(renderer);
        }
    }

    private static GpuDrawPass? FindGpuPass(IReadOnlyList<IWorldDrawPass> passes)
    {
        for (var i = 0; i < passes.Count; i++)
        {
            if (passes[i] is GpuDrawPass gpu)
            {
                return gpu;
            }
        }

        return null;
    }

    private string? ResolveFirstScene()
    {
        var catalog = World.Scenes.Catalog;
        var name = Options.FirstScene ?? (catalog.Count > 0 ? catalog.NameAt(0) : null);
        if (name is null)
        {
            World.Log.Error("The scene list is empty: there is nothing to show in the window.");
            return null;
        }

        if (catalog.IndexOf(name) < 0)
        {
            World.Log.Error($"There is no scene named \"{name}\" in the scene list.");
            return null;
        }

        return name;
    }

    private bool OpenWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var multisample = Options.Multisampling == Multisampling.On;
        if (!TryOpen(multisample) && multisample)
        {
            // Some displays offer no multisampled visual: try once more without it.
            multisample = false;
            TryOpen(false);
        }

        if (!Raylib.IsWindowReady())
        {
            return false;
        }

        if (Options.Multisampling == Multisampling.Auto && !OnSoftwareRenderer())
        {
            // A GPU smooths edges for next to nothing; a software rasterizer pays ~20 ms a frame for it at 1280×720,
            // so the window is opened without it first and reopened with it only on a GPU.
            Raylib.CloseWindow();
            multisample = TryOpen(true);
            if (!multisample && !TryOpen(false))
            {
                return false;
            }
        }

        Multisampled = multisample;

        // Esc belongs to the game, not to raylib's quit shortcut.
        Raylib.SetExitKey(KeyboardKey.Null);
        return true;
    }

    private bool TryOpen(bool multisample)
    {
        var flags = multisample ? ConfigFlags.Msaa4xHint : 0;
        if (Options.Resizable)
        {
            flags |= ConfigFlags.ResizableWindow;
        }

        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(Options.Width, Options.Height, Options.Title);
        if (!Raylib.IsWindowReady())
        {
            return false;
        }

        // raylib adds configuration flags up for the whole process: one left by an earlier hidden window would hide this one.
        if (Raylib.IsWindowState(ConfigFlags.HiddenWindow))
        {
            Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        }

        return true;
    }

    private static bool OnSoftwareRenderer() =>
        Gpu.GlGpuDevice.IsSoftwareRendererName(Gpu.GlApiLoader.FromCurrentContext().GetStringS(Silk.NET.OpenGL.StringName.Renderer) ?? "");

    /// <summary>Runs the frames; false when a screenshot was asked for and not saved.</summary>
    /// <remarks>
    /// A frame is stepped, submitted and flushed, so a software rasterizer starts drawing it at once, and presented.
    /// While <see cref="FrameOverlap"/> says it pays, the next frame's step runs between the flush and the present,
    /// beside the rasterising: the world still steps once before each frame it draws, and sees each frame's input.
    /// The GL keeps the commands in order, so a step's kernels never change what the frame before drew.
    /// </remarks>
    private bool RunFrames(WorldRenderer renderer)
    {
        _stopping = false;
        var gl = Gpu.GlApiLoader.FromCurrentContext();
        var pacer = new FramePacer();
        var overlap = new FrameOverlap();
        var clock = new Stopwatch();
        bool? captured = null;
        var ahead = false;
        StepFigures step = default;
        for (var frame = 0; Options.MaxFrames == 0 || frame < Options.MaxFrames; frame++)
        {
            clock.Restart();
            var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            if (!ahead && !TryStep(pacer, out step))
            {
                break;
            }

            var submitStart = clock.Elapsed.TotalMilliseconds;
            renderer.PartTimes.NextKind = (step.Marked ? FrameKind.Marked : FrameKind.All) | (step.InFight ? FrameKind.Fight : FrameKind.All);
            Raylib.BeginDrawing();
            renderer.Draw(World);
            var last = Options.MaxFrames > 0 && frame == Options.MaxFrames - 1;
            if (last)
            {
                captured = Capture();
            }

            // raylib's batch still holds the canvases; after it, the flush hands the whole frame to the rasterizer.
            Rlgl.DrawRenderBatchActive();
            gl.Flush();
            var submitted = clock.Elapsed.TotalMilliseconds;
            LastFrameMeshDraws = renderer.MeshDrawCalls;
            var meshTriangles = renderer.MeshTriangles;
            var grassTriangles = _gpuPass?.Device?.LastFrameTriangles ?? 0;

            var drawn = step;
            var wasAhead = ahead;
            ahead = !last && overlap.SteppingAhead && TryStep(pacer, out step);
            var presentStart = clock.Elapsed.TotalMilliseconds;
            Raylib.SwapScreenBuffer();
            var inputToPresent = Stopwatch.GetElapsedTime(drawn.InputReadAt).TotalMilliseconds;
            if (frame == 0)
            {
                FirstFramePresentedAt = Engine.Timing.RealClock.Timestamp;
            }

            var period = FramePacer.PeriodOf(World.Time.TargetFrameRate);
            var waited = pacer.EndFrame(period);
            overlap.Update(period, waited, ahead ? step.Milliseconds : drawn.Milliseconds);
            var swap = clock.Elapsed.TotalMilliseconds - presentStart;
            var submit = submitted - submitStart;
            Timings.Add(new FrameSample(
                drawn.Milliseconds + submit + swap,
                GC.GetAllocatedBytesForCurrentThread() - allocatedBefore,
                drawn.Milliseconds,
                submit,
                swap,
                grassTriangles,
                drawn.Marked,
                drawn.InFight,
                meshTriangles,
                wasAhead,
                inputToPresent));
            if (_stopping)
            {
                break;
            }
        }

        if (captured is null && Options.ScreenshotPath is not null)
        {
            // Closed by the player: the swapped-out frame is gone, so draw the final state once more for the picture,
            // with the grass and fog the last frame drew (no step queues them again).
            _gpuPass?.Device?.RequeueLastDraws();
            Raylib.BeginDrawing();
            renderer.Draw(World);
            captured = Capture();
            Raylib.EndDrawing();
        }

        return captured ?? true;
    }

    /// <summary>
    /// Reads the input and steps the world once, unless the window is closing or the game quits (then false, and no
    /// frame is stepped again).
    /// </summary>
    private bool TryStep(FramePacer pacer, out StepFigures figures)
    {
        figures = default;
        if (_stopping)
        {
            return false;
        }

        Raylib.PollInputEvents();
        var inputReadAt = Stopwatch.GetTimestamp();
        if (Raylib.WindowShouldClose() || World.QuitRequested)
        {
            _stopping = true;
            return false;
        }

        var started = Stopwatch.GetTimestamp();
        TakeKeyPresses();
        if (World.Screen.WantsFullscreen != _fullscreen.IsFullscreen)
        {
            _fullscreen.Toggle();
        }

        World.Screen.Resize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        _input.Fill(World.Input);
        World.Step(pacer.TakeStepSeconds());
        figures = new StepFigures(
            Stopwatch.GetElapsedTime(started).TotalMilliseconds,
            Options.MarkFrame?.Invoke() == true,
            Options.FightOnScreen?.Invoke() == true,
            inputReadAt);
        return true;
    }

    private readonly record struct StepFigures(double Milliseconds, bool Marked, bool InFight, long InputReadAt);

    /// <summary>Saves the screenshot if one was asked for: null when none was, else whether it was saved.</summary>
    private bool? Capture()
    {
        if (Options.ScreenshotPath is null)
        {
            return null;
        }

        if (!ScreenCapture.Save(Options.ScreenshotPath, out var error))
        {
            World.Log.Error($"The screenshot was not saved: {error}.");
            return false;
        }

        return true;
    }

    private void TakeKeyPresses()
    {
        // A tap shorter than a frame is over before the key state is read: take the presses from raylib's queue.
        for (var key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            if (key == (int)KeyboardKey.F11)
            {
                World.Screen.WantsFullscreen = !World.Screen.WantsFullscreen;
            }
            else if (key == (int)KeyboardKey.F3)
            {
                World.Rendering.Debug.Enabled = !World.Rendering.Debug.Enabled;
            }
            else
            {
                _input.NoteTap(key);
            }
        }
    }

    private void DisplayLost()
    {
        // Xlib ends the process after this returns, so the last progress is saved here and the exit code is ours.
        World.Log.Error("The display went away (the window was closed from outside or the X server stopped).");
        World.Store.Persist();
        Environment.Exit(ExitCodes.NoDisplay);
    }

    private void Shutdown(WorldRenderer? renderer)
    {
        // Components release their GPU resources in their disable hooks: run them while the GL context lives.
        DeactivateScenes();
        for (var i = 0; i < _startedPasses; i++)
        {
            Options.Passes[i].Shutdown(World);
        }

        _startedPasses = 0;
        renderer?.Dispose();
        _input.StopListening();

        // raylib keeps the borderless state past CloseWindow: leave it as the next window expects to find it.
        if (_fullscreen.IsFullscreen)
        {
            _fullscreen.Toggle();
        }

        Raylib.CloseWindow();
        X11.RestoreHandlers();
    }

    private void DeactivateScenes()
    {
        var loaded = World.Scenes.Loaded;
        for (var s = 0; s < loaded.Count; s++)
        {
            DeactivateRoots(loaded[s].Roots);
        }

        DeactivateRoots(World.Scenes.KeptScene.Roots);
    }

    private static void DeactivateRoots(IReadOnlyList<SceneObject> roots)
    {
        for (var i = roots.Count - 1; i >= 0; i--)
        {
            roots[i].SetActive(false);
        }
    }
}
