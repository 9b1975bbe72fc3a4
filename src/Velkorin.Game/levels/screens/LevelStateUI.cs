using Velkorin.Engine.Core;
using Velkorin.Engine.Ui;

namespace Velkorin.LevelManagement;

/// <summary>What every level screen does: it takes the canvas on its own object and switches it on and off.</summary>
public abstract class LevelStateUI : SceneComponent, ILevelStateUI
{
    private ScreenCanvas _canvas = null!;

    /// <summary>The screen's own canvas.</summary>
    public ScreenCanvas Canvas => _canvas;

    /// <summary>True while the screen's canvas is on.</summary>
    public bool IsShown => _canvas is not null && _canvas.Enabled;

    /// <inheritdoc/>
    public virtual void Show() => _canvas.Enabled = true;

    /// <inheritdoc/>
    public void Hide() => _canvas.Enabled = false;

    /// <inheritdoc/>
    protected override void OnCreated()
    {
        _canvas = Object.Require<ScreenCanvas>();
        OnScreenCreated();
    }

    /// <summary>The screen's own steps of the creation hook, after the canvas was taken.</summary>
    protected virtual void OnScreenCreated()
    {
    }

    /// <summary>A button that the scene data must give.</summary>
    protected ButtonControl RequireButton(ButtonControl? button, string field)
        => button ?? throw new InvalidOperationException($"The screen \"{Object.Name}\" has no {field}.");
}
