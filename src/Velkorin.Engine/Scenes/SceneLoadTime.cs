namespace Velkorin.Engine.Scenes;

/// <summary>What one scene load cost in real time: the old scenes torn down, the new one built, its creation and enable hooks.</summary>
/// <param name="SceneName">The scene loaded.</param>
/// <param name="Milliseconds">Real milliseconds the load took.</param>
public readonly record struct SceneLoadTime(string SceneName, double Milliseconds);
