using Velkorin.Engine.Core;
using Velkorin.Engine.Hosting;
using Velkorin.Engine.Logging;
using Velkorin.Engine.Scenes;

namespace Velkorin.Engine.Tests.Core;

/// <summary>Tiny worlds for the engine tests: one scene "Main" from a builder, loaded, no frame run yet.</summary>
internal static class TestWorld
{
    public static HeadlessHost Start(SceneBuilder main) => HeadlessHost.OneScene(main);

    public static HeadlessHost Start(SceneCatalog catalog)
    {
        var world = new World(new WorldOptions { Catalog = catalog, Log = new MemoryLog() });
        return new HeadlessHost(world).Start();
    }

    /// <summary>A world whose scene holds one object with one recorder; returns both.</summary>
    public static (HeadlessHost Host, HookRecorder Recorder) WithRecorder(List<string> journal, string label = "a")
    {
        HookRecorder recorder = null!;
        var host = Start(scene => recorder = scene.CreateObject(label).Add(new HookRecorder { journal = journal, label = label }));
        return (host, recorder);
    }
}
