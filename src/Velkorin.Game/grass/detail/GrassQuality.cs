namespace Velkorin;

/// <summary>How much grass detail the game draws.</summary>
public enum GrassQuality
{
    /// <summary>Chosen by the renderer (small on a software rasterizer, full on a GPU) and adapted to hold 60 frames a second.</summary>
    Auto,

    /// <summary>Few triangles: full blades only close to the camera, thinned widened blades beyond.</summary>
    Low,

    /// <summary>Between the two.</summary>
    Medium,

    /// <summary>Full blades far out, for a real GPU.</summary>
    High,
}
