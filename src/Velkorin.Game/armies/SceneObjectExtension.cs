using Velkorin.Engine.Core;

namespace Velkorin;

/// <summary>Layer helpers for scene objects.</summary>
public static class SceneObjectExtension
{
    /// <summary>
    /// Sets the layer of <paramref name="parent"/> and, with <paramref name="includeChildren"/>, of every object below it
    /// at any depth, inactive ones included (a hidden soldier's fallen model must stay hidden when it turns on later).
    /// </summary>
    public static void SetLayer(this SceneObject parent, int layer, bool includeChildren)
    {
        ArgumentNullException.ThrowIfNull(parent);
        parent.Layer = layer;
        if (!includeChildren)
        {
            return;
        }

        var children = parent.Children;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].SetLayer(layer, true);
        }
    }
}
