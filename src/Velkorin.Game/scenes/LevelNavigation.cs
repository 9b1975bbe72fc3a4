using System.Numerics;
using Velkorin.Engine.Navigation;

namespace Velkorin.Scenes;

/// <summary>Bakes a level's navigation mesh: its ground minus its obstacles, grown by a soldier's radius.</summary>
public static class LevelNavigation
{
    /// <summary>The body radius of a soldier, by which obstacles are grown.</summary>
    public const float AgentRadius = 0.35f;

    private static readonly NavigationAreaMask Walkable = NavigationAreaMask.FromNames("Walkable");

    /// <summary>The mesh of a level's layout.</summary>
    public static NavigationMesh Bake(LevelLayout layout)
    {
        var half = new Vector2(layout.Ground.Width, layout.Ground.Depth) * 0.5f;
        var builder = new NavigationMeshBuilder { AgentRadius = AgentRadius }.AddGround(-half, half);
        for (var i = 0; i < layout.Obstacles.Count; i++)
        {
            var o = layout.Obstacles[i];
            if (o.Kind == ObstacleKind.Box)
            {
                builder.AddBox(o.Position, new Vector2(o.Size.X, o.Size.Z) * 0.5f, o.Rotation);
            }
            else
            {
                builder.AddCylinder(o.Position, o.Radius);
            }
        }

        return builder.Build();
    }

    /// <summary>True when a soldier can stand at the point (on the ground, clear of every obstacle).</summary>
    public static bool IsWalkable(NavigationMesh mesh, Vector3 point)
        => mesh.TryFindNearestPoint(point, 0.05f, Walkable, out var nearest)
            && Vector2.Distance(new Vector2(nearest.X, nearest.Z), new Vector2(point.X, point.Z)) < 0.01f;
}
