using Velkorin.Engine.Rendering;

namespace Velkorin.Engine.Ui;

/// <summary>A clickable button: a panel with a caption. Click listeners run when the pointer is released over it.</summary>
public sealed class ButtonControl : UiElement
{
    /// <summary>The caption.</summary>
    public string Caption { get; set; } = string.Empty;

    /// <summary>Fill colour.</summary>
    public ColorRgba Color { get; set; } = new(0.18f, 0.55f, 0.25f, 0.95f);

    /// <summary>Caption colour.</summary>
    public ColorRgba CaptionColor { get; set; } = ColorRgba.White;

    /// <summary>Caption size in pixels.</summary>
    public float FontSize { get; set; } = 30f;

    /// <summary>Raised on each click.</summary>
    public event Action? OnClick;

    /// <summary>True while the pointer is pressed on the button.</summary>
    public bool IsPressed { get; private set; }

    /// <summary>Clicks the button as a pointer would.</summary>
    public void Click() => OnClick?.Invoke();

    /// <inheritdoc/>
    protected internal override void OnTick()
    {
        var input = World.Input;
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
    protected internal override void OnDisabled() => IsPressed = false;
}
