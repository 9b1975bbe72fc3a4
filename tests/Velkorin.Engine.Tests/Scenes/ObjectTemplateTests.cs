/*
 * Checks how copies made from an object template come to life in a world. Both tests build the
 * same two-object template and let a recorder's hook make the copy, once from a running frame and
 * once while the scene is still being built. The hooks write into one shared journal, so comparing
 * it with an exact list proves both order and nesting.
 */
using System.Numerics;
using Velkorin.Engine.Core;
using Velkorin.Engine.Scenes;
using Velkorin.Engine.Tests.Core;

namespace Velkorin.Engine.Tests.Scenes;

public sealed class ObjectTemplateTests
{
    /// <summary>A root "c" with a child "d", each with a recorder.</summary>
    private static ObjectTemplate Pair(List<string> journal) => new("pair", root =>
    {
        root.Add(new HookRecorder { journal = journal, label = "c" });
        root.World.CreateObject("d", root).Add(new HookRecorder { journal = journal, label = "d" });
    });

    [Fact]
    public void A_copy_arrives_whole_at_its_placement_creating_all_its_parts_before_enabling_any()
    {
        var journal = new List<string>();
        var template = Pair(journal);
        HookRecorder copy = null!;
        var host = TestWorld.Start(scene => scene.CreateObject("holder", new Vector3(10, 0, 0)).Add(new HookRecorder
        {
            whenTicked = r =>
            {
                if (r.Ticks == 1)
                {
                    // The position is meant in world space: the parent stands at (10, 0, 0), yet
                    // the copy must end at (1, 2, 3), not at (11, 2, 3).
                    copy = template.CreateCopy<HookRecorder>(r.World, new Vector3(1, 2, 3), Placement.Yaw(90), r.Object);
                    journal.Add("copied");
                }
            },
        }));

        host.Step(2);

        // The copy is made in the first of the two frames and starts in the second, so its parts
        // show one tick each, not two.
        Assert.Equal(["c.created", "d.created", "c.enabled", "d.enabled", "copied", "c.started", "d.started", "c.tick", "d.tick", "c.late", "d.late"], journal);
        Assert.Equal("pair", copy.Object.Name);
        Assert.Equal("holder", copy.Object.Parent!.Name);
        Assert.True(Vector3.Distance(new Vector3(1, 2, 3), copy.Object.Position) < 1e-5f);
        Assert.True(Vector3.Distance(Vector3.UnitX, copy.Object.Forward) < 1e-5f);
        Assert.Throws<MissingComponentException>(() => template.CreateCopy<ObjectTemplateTests>(host.World, Vector3.Zero, Quaternion.Identity));
    }

    [Fact]
    public void A_copy_made_in_a_creation_hook_is_complete_on_return_and_its_maker_is_enabled_only_after_that_hook()
    {
        var journal = new List<string>();
        var template = Pair(journal);
        TestWorld.Start(scene =>
        {
            scene.CreateObject("a").Add(new HookRecorder
            {
                journal = journal,
                label = "a",
                whenCreated = r =>
                {
                    template.CreateCopy(r.World, Vector3.Zero, Quaternion.Identity);
                    journal.Add("a.created returns");
                },
            });
            scene.CreateObject("b").Add(new HookRecorder { journal = journal, label = "b" });
        });

        // The copy is enabled inside a's creation hook, while a itself waits until b is created
        // too, because the scene enables its objects after building them all.
        Assert.Equal(
            ["a.created", "c.created", "d.created", "c.enabled", "d.enabled", "a.created returns", "b.created", "a.enabled", "b.enabled"],
            journal);
    }
}
