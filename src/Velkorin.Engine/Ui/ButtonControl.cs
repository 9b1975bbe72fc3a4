using System.Numerics;
using Velkorin.Engine.Core;
using Velkorin.Engine.Input;
using Velkorin.Engine.Rendering;

namespace Velkorin.Engine.Ui;

/// <summary>
/// A clickable button: a panel with a caption. It is clicked when the pointer is pressed and released over it, or
/// when one of its keys is pressed, and only while it is shown (its canvas switched on).
/// </summary>
public sealed class ButtonControl : UiElement
{
    /// <summary>The caption.</summary>
    public string Caption { get; set; } = string.Empty;

    /// <summary>Fill colour.</summary>
    public ColorRgba Color { get; set; } = new(0.18f, 0.55f, 0.25f, 0.95f);

    /// <summary>Caption colour.</summary>
    public ColorRgba CaptionColor { get; set; } = ColorRgba.White;

    /// <summary>Caption size in layout units.</summary>
    public float FontSize { get; set; } = 30f;

    /// <summary>Keys that click the button (for example Enter for a screen's main button).</summary>
    public IReadOnlyList<KeyCode> Keys { get; set; } = [];

    /// <summary>The click listeners, called on each click.</summary>
    public event Action? OnClick;

    /// <summary>True while the pointer is pressed on the button.</summary>
    public bool IsPressed { get; private set; }

    /// <summary>True when some shown button of the world covers the screen point (pointer input for the 3D view skips it).</summary>
    public static bool AnyShownAt(World world, Vector2 point)
    {
        ArgumentNullException.ThrowIfNull(world);
        var buttons = world.Rendering.Buttons;
        for (var i = 0; i < buttons.Count; i++)
        {
            if (buttons[i].IsShown && buttons[i].Rect.Contains(point))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Clicks the button as a pointer would.</summary>
    public void Click() => OnClick?.Invoke();

    /// <inheritdoc/>
    protected internal override void OnEnabled() => World.Rendering.Buttons.Add(this);

    /// <inheritdoc/>
    protected internal override void OnTick()
    {
        if (!IsShown)
        {
            IsPressed = false;
            return;
        }

        var input = World.Input;
        for (var i = 0; i < Keys.Count; i++)
        {
            if (input.WasPressed(Keys[i]))
            {
                Click();
                return;
            }
        }

        var over = Rect.Contains(input.PointerPosition);
        if (input.PointerPressed && over)
        {
            IsPressed = true;
        }
        else if (input.PointerReleased)
        {
            var clicked = IsPressed && over;
            IsPressed = false;
            if (clicked)
            {
                Click();
            }
        }
    }

    /// <inheritdoc/>
    protected internal override void OnDisabled()
    {
        IsPressed = false;
        World.Rendering.Buttons.Remove(this);
    }
}
