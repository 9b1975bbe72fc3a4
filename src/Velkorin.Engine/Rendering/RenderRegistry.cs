using Velkorin.Engine.Ui;

namespace Velkorin.Engine.Rendering;

/// <summary>What is drawable now: the live renderers, cameras and canvases a window host draws.</summary>
public sealed class RenderRegistry
{
    /// <summary>Live mesh renderers, in the order they went live.</summary>
    public MeshRendererList MeshRenderers { get; } = new();

    /// <summary>Live line strips.</summary>
    public List<LineStrip> LineStrips { get; } = [];

    /// <summary>Live cameras.</summary>
    public List<CameraView> Cameras { get; } = [];

    /// <summary>Live buttons.</summary>
    public List<ButtonControl> Buttons { get; } = [];

    /// <summary>Live screen canvases.</summary>
    public List<ScreenCanvas> Canvases { get; } = [];

    /// <summary>Live off-screen indicators, in the order they went live.</summary>
    public List<OffScreenIndicator> Indicators { get; } = [];

    /// <summary>The debug overlay: shapes and labels the game adds while it is switched on (F3 in the window).</summary>
    public DebugOverlay Debug { get; } = new();

    /// <summary>The camera a window draws through: the live camera with the highest depth, or null.</summary>
    public CameraView? MainCamera
    {
        get
        {
            CameraView? best = null;
            for (var i = 0; i < Cameras.Count; i++)
            {
                if (best is null || Cameras[i].Depth > best.Depth)
                {
                    best = Cameras[i];
                }
            }

            return best;
        }
    }
}
