using Velkorin.Desktop.Drawing;
using Velkorin.Engine.Core;

namespace Velkorin.Desktop.Window;

/// <summary>How the window host opens its window and runs the world.</summary>
public sealed class WindowHostOptions
{
    /// <summary>Window width in pixels.</summary>
    public int Width { get; init; } = 1280;

    /// <summary>Window height in pixels.</summary>
    public int Height { get; init; } = 720;

    /// <summary>Window title.</summary>
    public string Title { get; init; } = "Velkorin";

    /// <summary>Whether the player may resize the window.</summary>
    public bool Resizable { get; init; } = true;

    /// <summary>Frames to run before closing by itself; 0 runs until the window is closed.</summary>
    public int MaxFrames { get; init; }

    /// <summary>Where to save a PNG of the last drawn frame before exiting; null for none.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>The scene to load first; null for the catalog's first scene.</summary>
    public string? FirstScene { get; init; }

    /// <summary>Whether edges are multisampled; <see cref="Multisampling.Auto"/> leaves it off on a software rasterizer.</summary>
    public Multisampling Multisampling { get; init; } = Multisampling.Auto;

    /// <summary>Extra drawing (particles, GPU grass, projectors), run in list order.</summary>
    public IReadOnlyList<IWorldDrawPass> Passes { get; init; } = [];

    /// <summary>Called once the window and its GL context exist, before the passes start and the first scene loads.</summary>
    public Action<World>? OnWindowReady { get; init; }

    /// <summary>Asked after each frame's step: true marks the frame, whose cost the timings then also give apart.</summary>
    public Func<bool>? MarkFrame { get; init; }

    /// <summary>Asked after each frame's step: true when a fight is on screen, whose frames the timings then give apart.</summary>
    public Func<bool>? FightOnScreen { get; init; }

    /// <summary>
    /// Each timed part of the drawing waits for the GL to finish it, so its time holds its rasterising (a profile:
    /// the frame gets slower, the split truer).
    /// </summary>
    public bool FinishEachDrawPart { get; init; }
}

/// <summary>Multisampled (anti-aliased) edges of the window.</summary>
public enum Multisampling
{
    /// <summary>On with a GPU, off on a software rasterizer, where it costs more than all the rest of a frame.</summary>
    Auto,

    /// <summary>Always asked for (left off when the display offers none).</summary>
    On,

    /// <summary>Never.</summary>
    Off,
}
