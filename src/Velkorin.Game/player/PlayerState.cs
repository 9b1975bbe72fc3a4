namespace Velkorin.Player;

/// <summary>The player's states; a state's id is the name of its value.</summary>
public enum PlayerState
{
    Gathering = 0,
    Fighting = 1,
}
