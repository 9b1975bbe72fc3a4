namespace Velkorin.Engine.Rendering;

/// <summary>Whether the player can see the game's window: the window backend answers, the game polls once a frame.</summary>
public interface IWindowPresence
{
    /// <summary>True while the window has the keyboard focus.</summary>
    bool IsFocused { get; }

    /// <summary>True while the window is minimised.</summary>
    bool IsMinimised { get; }
}

/// <summary>The presence of a host without a window: always focused, never minimised.</summary>
public sealed class AlwaysPresent : IWindowPresence
{
    /// <summary>The one instance.</summary>
    public static AlwaysPresent Instance { get; } = new();

    /// <inheritdoc/>
    public bool IsFocused => true;

    /// <inheritdoc/>
    public bool IsMinimised => false;
}
