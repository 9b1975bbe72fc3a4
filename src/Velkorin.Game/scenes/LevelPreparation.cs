using Velkorin.Engine.Navigation;

namespace Velkorin.Scenes;

/// <summary>
/// The part of a level's load that needs no world, made on workers ahead of the load: the navigation mesh and the
/// points of every grass area. The game starts it for the level it opens with, so the work overlaps with the window
/// opening; the load takes each result once (waiting for it if it is not done yet), and a load that finds nothing
/// (a restart, a level not prepared) does the work itself.
/// </summary>
public sealed class LevelPreparation
{
    private Task<NavigationMesh>? _navigation;
    private Task<GrassPoints[]>? _grass;

    internal LevelPreparation(LevelLayout layout)
    {
        _navigation = Task.Run(() => LevelNavigation.Bake(layout));
        _grass = Task.Run(() => GrassSectionBuilder.MakePoints(layout));
    }

    /// <summary>The navigation mesh, once; null after it was taken.</summary>
    public NavigationMesh? TakeNavigation() => Interlocked.Exchange(ref _navigation, null)?.GetAwaiter().GetResult();

    /// <summary>The points of each grass area in the order of the file, once; null after they were taken.</summary>
    public GrassPoints[]? TakeGrass() => Interlocked.Exchange(ref _grass, null)?.GetAwaiter().GetResult();
}
