using Velkorin.Engine.Core;
using Velkorin.Engine.Rendering;
using Velkorin.Engine.Tests.Physics;

namespace Velkorin.Engine.Tests.Rendering;

public sealed class MeshRendererListTests
{
    [Fact]
    public void Renderers_that_go_and_come_back_keep_the_order_they_went_live_in()
    {
        var scene = new EmptyScene();
        var objects = new List<SceneObject>();
        for (var i = 0; i < 6; i++)
        {
            var obj = scene.Create($"r{i}", default);
            obj.Add(new MeshRenderer());
            objects.Add(obj);
        }

        var live = scene.World.Rendering.MeshRenderers;
        string Names() => string.Join(" ", live.Select(static r => r.Object.Name));

        // Gaps in the middle and at the end, then one back (at the end) and a new one after it.
        objects[1].SetActive(false);
        objects[3].SetActive(false);
        objects[5].SetActive(false);
        Assert.Equal("r0 r2 r4", Names());
        objects[3].SetActive(true);
        scene.Create("r6", default).Add(new MeshRenderer());
        objects[0].SetActive(false);
        Assert.Equal(4, live.Count);
        Assert.Equal("r2", live[0].Object.Name);
        Assert.Equal("r2 r4 r3 r6", Names());

        // A renderer destroyed at the end of the frame leaves too.
        objects[4].Destroy();
        scene.Host.Step();
        Assert.Equal("r2 r3 r6", Names());
    }
}
