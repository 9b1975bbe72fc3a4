namespace Velkorin.Engine.Animation;

/// <summary>A layer of an animation controller: its states and the one it starts in (scene data).</summary>
public sealed class AnimationLayer
{
    /// <summary>A layer with a name.</summary>
    public AnimationLayer(string name) => Name = name;

    /// <summary>The layer's name.</summary>
    public string Name { get; }

    /// <summary>The layer's states; a controller reads them when it first runs, so they are set up before then.</summary>
    public List<AnimationState> States { get; init; } = [];

    /// <summary>The state the layer starts in; the first state when not set.</summary>
    public string? DefaultState { get; init; }

    /// <summary>Index of the state with this name, or -1.</summary>
    public int IndexOf(string state)
    {
        for (var i = 0; i < States.Count; i++)
        {
            if (string.Equals(States[i].Name, state, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }
}
