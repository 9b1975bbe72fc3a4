using Velkorin.Engine.Core;

namespace Velkorin.Engine.Ui;

/// <summary>A screen-space canvas: the UI elements on its object and below it are drawn over the 3D view.</summary>
public sealed class ScreenCanvas : SceneComponent
{
    /// <summary>Canvases with a higher order are drawn on top.</summary>
    public int SortOrder { get; set; }

    /// <inheritdoc/>
    protected internal override void OnEnabled() => World.Rendering.Canvases.Add(this);

    /// <inheritdoc/>
    protected internal override void OnDisabled() => World.Rendering.Canvases.Remove(this);
}
