/*
 * Checks component, child and tag searches on one scene tree that mixes active and inactive
 * objects. The start callback builds the tree and hands out army and asleep through captured
 * locals, and the assertions then query it without stepping a frame. Results are compared by
 * marker name, so both the hits and their order count.
 */
using Velkorin.Engine.Core;

namespace Velkorin.Engine.Tests.Core;

public sealed class SearchTests
{
    private sealed class Marker : SceneComponent
    {
        public string name = "";
    }

    [Fact]
    public void Searches_find_in_attachment_order_and_skip_inactive_objects_unless_asked()
    {
        SceneObject army = null!, asleep = null!;
        var host = TestWorld.Start(scene =>
        {
            army = scene.CreateObject("army");
            army.Tag = "Army";
            var first = scene.CreateObject("first", army);
            first.Add(new Marker { name = "first" });
            // Has no marker of its own, so a search upward from it must climb to "first".
            scene.CreateObject("bare", first);
            asleep = scene.CreateObject("asleep", army);
            asleep.SetActive(false);
            asleep.Add(new Marker { name = "asleep" });
            scene.CreateObject("deep", asleep).Add(new Marker { name = "deep" });
            // Created and tagged before the active camera, so a tag search that ignored activity
            // would meet this one first.
            scene.CreateObject("hidden camera").SetActive(false);
            scene.Scene.Roots[^1].Tag = "MainCamera";
            scene.CreateObject("camera").Tag = "MainCamera";
        });
        var world = host.World;
        static string[] Names(List<Marker> found) => found.Select(m => m.name).ToArray();

        Assert.Equal("first", world.FindFirst<Marker>()!.name);
        var all = new List<Marker>();
        world.FindAll(all);
        Assert.Equal(["first"], Names(all));
        all.Clear();
        world.FindAll(all, includeInactive: true);
        Assert.Equal(["first", "asleep", "deep"], Names(all));

        Assert.Equal("first", army.GetInChildren<Marker>()!.name);
        Assert.Null(asleep.GetInChildren<Marker>());
        Assert.Equal("asleep", asleep.GetInChildren<Marker>(includeInactive: true)!.name);
        all.Clear();
        army.GetAllInChildren(all, includeInactive: true);
        Assert.Equal(["first", "asleep", "deep"], Names(all));
        // The upward search starts at the object itself: "deep" yields its own marker although its
        // parent is inactive.
        Assert.Equal("deep", asleep.FindChild("deep")!.GetInParents<Marker>()!.name);
        Assert.Equal("first", army.FindChild("first")!.FindChild("bare")!.GetInParents<Marker>()!.name);

        Assert.Equal("camera", world.FindByTag("MainCamera")!.Name);
        Assert.Same(army, world.FindByTag("Army"));
        Assert.Same(asleep, army.FindChild("asleep"));
        Assert.Null(army.FindChild("nobody"));
        // Children do not satisfy Require: "first" below army has a Marker, yet the call throws.
        var missing = Assert.Throws<MissingComponentException>(() => army.Require<Marker>());
        Assert.Equal("\"army\" needs a Marker component but has none.", missing.Message);
    }
}
