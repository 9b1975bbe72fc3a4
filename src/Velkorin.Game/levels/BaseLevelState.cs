using Velkorin.Core;

namespace Velkorin.LevelManagement;

/// <summary>Base of the five level states.</summary>
public class BaseLevelState : BaseState, ILevelState
{
    /// <inheritdoc/>
    public LevelController LevelController { get; set; } = null!;

    /// <summary>The number players and reports see for this level (the first level is 1).</summary>
    protected int LevelNumber => (int)LevelController.CurrentLevel + 1;

    /// <summary>The live reporter; the first scene creates it before any level is entered.</summary>
    protected static SDKManager Reporter
        => SDKManager.Instance ?? throw new InvalidOperationException("No reporter is live: a level is played through the first scene, which creates it.");

    /// <summary>The one component of a type in the loaded scenes; a missing one is a scene configuration error.</summary>
    protected T Find<T>()
        where T : class
        => World.FindFirst<T>() ?? throw new InvalidOperationException($"The level state \"{GetType().Name}\" needs a {typeof(T).Name} in the scene, and there is none.");
}
