using Velkorin.Engine.Navigation;
using Velkorin.Engine.Scenes;

namespace Velkorin.Scenes;

/// <summary>
/// The part of a level's load that needs no world, made on workers ahead of the load: the navigation mesh and the
/// points of every grass area. The game starts it for the level it opens with, so the work overlaps with the window
/// opening; the load takes each result once (waiting for it if it is not done yet), and a load that finds nothing
/// (a restart, a level not prepared) does the work itself. The game may also have the level's opening rehearsed
/// (<see cref="Rehearse"/>), which its load waits for. The rehearsal builds from the same results: the mesh and the
/// points are only read by a build, and the rehearsal ends before the game's load begins.
/// </summary>
public sealed class LevelPreparation
{
    // A rehearsal still running after this (a machine far busier than usual) finishes beside the load: safe, as
    // worlds share nothing unguarded, only slower than waiting.
    private static readonly TimeSpan LongestRehearsalWait = TimeSpan.FromSeconds(1);

    private readonly LevelLayout _layout;
    private readonly bool _lent;
    private Task<NavigationMesh>? _navigation;
    private Task<GrassPoints[]>? _grass;
    private Thread? _rehearsal;

    internal LevelPreparation(LevelLayout layout)
    {
        _layout = layout;
        _navigation = Task.Run(() => LevelNavigation.Bake(layout));
        _grass = Task.Run(() => GrassSectionBuilder.MakePoints(layout));
    }

    private LevelPreparation(LevelPreparation lender)
    {
        _layout = lender._layout;
        _lent = true;
        _navigation = lender._navigation;
        _grass = lender._grass;
    }

    private volatile int _rehearsedFrames;
    private volatile Exception? _rehearsalFailure;

    /// <summary>Frames the rehearsal stepped once it ended (0 before, or without one).</summary>
    public int RehearsedFrames => _rehearsedFrames;

    /// <summary>What stopped the rehearsal, if something did.</summary>
    public Exception? RehearsalFailure => _rehearsalFailure;

    /// <summary>
    /// Plays the game's opening up to this level's first frames in a headless world of its own, on a thread of its own
    /// (once), so that the game's load of the level runs code the runtime has already met. <paramref name="alsoInFirstScene"/>
    /// and <paramref name="grass"/> are what the game's own world gets, so the same code is met.
    /// </summary>
    public void Rehearse(SceneBuilder? alsoInFirstScene, GrassQuality grass)
    {
        if (_rehearsal is not null || _lent)
        {
            return;
        }

        _rehearsal = new Thread(() =>
        {
            try
            {
                _rehearsedFrames = LevelRehearsal.Run(_layout.ForRehearsal(), alsoInFirstScene, grass);

                // Its world is garbage now: collected here, beside the window opening, not in the game's load or first frames.
                GC.Collect();
            }
            catch (Exception e)
            {
                // The game's own load meets whatever went wrong here, and reports it as a load does.
                _rehearsalFailure = e;
            }
        })
        {
            IsBackground = true,
            Name = "Level rehearsal",
        };
        _rehearsal.Start();
    }

    /// <summary>Waits for the rehearsal, if one runs (at most a second).</summary>
    public void AwaitRehearsal() => Interlocked.Exchange(ref _rehearsal, null)?.Join(LongestRehearsalWait);

    /// <summary>The navigation mesh, once (a lent preparation: every time); null after it was taken.</summary>
    public NavigationMesh? TakeNavigation() => (_lent ? _navigation : Interlocked.Exchange(ref _navigation, null))?.GetAwaiter().GetResult();

    /// <summary>The points of each grass area in the order of the file, once (a lent preparation: every time); null after they were taken.</summary>
    public GrassPoints[]? TakeGrass() => (_lent ? _grass : Interlocked.Exchange(ref _grass, null))?.GetAwaiter().GetResult();

    // What a rehearsal builds from: the same results, handed out without being taken, and no rehearsal of its own.
    internal LevelPreparation Lent() => new(this);
}
