using Velkorin.Core;

namespace Velkorin.LevelManagement;

/// <summary>A state of the level's machine, which knows its level controller.</summary>
public interface ILevelState : IState
{
    /// <summary>The scene's level controller (written by the controller's creation hook).</summary>
    LevelController LevelController { get; set; }
}
