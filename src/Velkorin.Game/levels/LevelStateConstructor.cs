using Velkorin.Core;

namespace Velkorin.LevelManagement;

/// <summary>One entry of the level controller's state list: a <see cref="LevelState"/> and its state component.</summary>
public sealed record LevelStateConstructor : IStateConstructor
{
    /// <summary>Which state this entry defines (scene data).</summary>
    public LevelState stateId;

    /// <summary>The state component (scene data).</summary>
    public BaseLevelState state = null!;

    /// <inheritdoc/>
    public string StateId => stateId.ToString();

    /// <inheritdoc/>
    public IState State => state;
}
