namespace Velkorin.Player;

/// <summary>The player's steering input on the two screen axes.</summary>
public interface IPlayerInputProvider
{
    /// <summary>Screen right positive.</summary>
    float Horizontal { get; }

    /// <summary>Screen up positive.</summary>
    float Vertical { get; }
}
