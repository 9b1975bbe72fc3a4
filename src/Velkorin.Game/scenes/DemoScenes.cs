using Velkorin.Engine.Scenes;

namespace Velkorin.Scenes;

/// <summary>Demonstration scenes of single features, reached with the executable's --scene option.</summary>
public static class DemoScenes
{
    /// <summary>Demonstration scenes by name.</summary>
    public static readonly IReadOnlyList<(string Name, string Description, SceneBuilder Build)> All =
    [
        (Demos.ArmiesDemo.Name, "two armies collect strays, meet and fight", Demos.ArmiesDemo.Build),
        (Demos.SkirmishDemo.Name, "the first level played at once: steer the army, gather strays, hide in tall grass, fight", Demos.SkirmishDemo.Build),
        (Demos.GrassDemo.Name, "a field of GPU grass in the wind, a walker bending it, circles cut, drifting fog", Demos.GrassDemo.Build),
    ];

    /// <summary>The builder of a demonstration scene, or null.</summary>
    public static SceneBuilder? Find(string name)
    {
        foreach (var (n, _, build) in All)
        {
            if (string.Equals(n, name, StringComparison.Ordinal))
            {
                return build;
            }
        }

        return null;
    }

    /// <summary>The known names, for messages.</summary>
    public static string KnownNames() => All.Count == 0 ? "none" : string.Join(", ", All.Select(static d => d.Name));
}
