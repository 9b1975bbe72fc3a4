using System.Numerics;
using Velkorin.Engine.Ui;

namespace Velkorin.Game.Tests.Hud;

public sealed class StatusDisplayLayoutTests
{
    // Where a lone display's written part (its health and damage line, 150 × 28 at the bottom of the display) ends up
    // when its pivot is put at a pixel of the 1280×720 screen: below the 74-pixel caption bar, 4 pixels inside the
    // sides and the bottom, and untouched when its owner is out of sight (the pivot further off screen than the
    // written part is high above or half as wide to the side).
    [Theory]
    [InlineData(640f, 400f, 565f, 372f)] // in the open: stays
    [InlineData(640f, 20f, 565f, 74f)] // under the caption bar: pushed below it
    [InlineData(30f, 400f, 4f, 372f)] // half past the left edge: pulled in
    [InlineData(1270f, 719f, 1126f, 688f)] // bottom right corner
    [InlineData(640f, -5f, 565f, 74f)] // pivot just above the screen, its owner in sight below it: pulled in
    [InlineData(-40f, 400f, 4f, 372f)] // the same past the left side
    [InlineData(640f, -40f, 565f, -68f)] // owner out of sight above: left alone, the arrows point there
    [InlineData(1400f, 400f, 1325f, 372f)] // and to the right
    public void A_display_stays_inside_the_screen_below_the_caption_bar_while_its_owner_is_on_screen(float x, float y, float left, float top)
    {
        var scene = LayoutScene();
        var display = AddDisplay(scene, new Vector2(x, y));

        scene.Host.Step();

        var written = display.Object.FindChild("Army Health")!.Get<RichTextLabel>()!.Rect;
        Assert.Equal(left, written.X, 0.5f);
        Assert.Equal(top, written.Y, 0.5f);
    }

    [Fact]
    public void Displays_of_armies_that_stand_together_are_stacked_the_lowest_keeping_its_place()
    {
        var scene = LayoutScene();
        var lower = AddDisplay(scene, new Vector2(640f, 400f));
        var middle = AddDisplay(scene, new Vector2(660f, 395f), status: "<sprite index=2>");
        var upper = AddDisplay(scene, new Vector2(600f, 390f));

        scene.Host.Step();

        var rects = new[] { Written(lower), Written(middle), Written(upper) };
        Assert.Equal(400f, rects[0].Y + rects[0].Height, 0.5f);
        for (var i = 0; i < rects.Length; i++)
        {
            for (var j = i + 1; j < rects.Length; j++)
            {
                Assert.False(Overlap(rects[i], rects[j]), $"displays {i} and {j} cover each other: {rects[i]} and {rects[j]}");
            }
        }

        // Stacked upward, each just above the one below it, and sideways where they stood.
        Assert.True(rects[1].Y + rects[1].Height <= rects[0].Y && rects[2].Y + rects[2].Height <= rects[1].Y, string.Join(", ", rects));
        Assert.Equal(new[] { 565f, 585f, 525f }, rects.Select(r => MathF.Round(r.X)));
    }

    [Fact]
    public void Displays_of_armies_fighting_at_one_height_do_not_swap_places_every_frame()
    {
        var scene = LayoutScene();
        var a = AddDisplay(scene, new Vector2(640f, 400f));
        var b = AddDisplay(scene, new Vector2(650f, 398f));
        scene.Host.Step();
        Assert.True(Written(b).Y < Written(a).Y, "the higher one is not stacked on top");

        // The owners cross by a few pixels, back and forth: the stack stays as it is.
        for (var frame = 0; frame < 6; frame++)
        {
            var up = frame % 2 == 0 ? 2f : -2f;
            a.SetScreenPosition(new Vector2(640f, 400f - up));
            b.SetScreenPosition(new Vector2(650f, 400f + up));
            scene.Host.Step();
            Assert.True(Written(b).Y < Written(a).Y, $"frame {frame}: the displays swapped places");
        }

        // Clearly lower now: it takes the bottom place.
        a.SetScreenPosition(new Vector2(640f, 400f));
        b.SetScreenPosition(new Vector2(650f, 420f));
        scene.Host.Step();
        Assert.True(Written(a).Y < Written(b).Y, "the lower one did not take the bottom place");
    }

    [Fact]
    public void Near_the_caption_bar_a_covered_display_goes_below_the_other_instead()
    {
        var scene = LayoutScene();
        var lower = AddDisplay(scene, new Vector2(640f, 110f));
        var upper = AddDisplay(scene, new Vector2(650f, 105f));

        scene.Host.Step();

        var (a, b) = (Written(lower), Written(upper));
        Assert.False(Overlap(a, b), $"{a} and {b}");
        Assert.True(a.Y >= 74f && b.Y >= 74f, $"{a} and {b} reach into the caption bar");
    }

    [Theory]
    [InlineData(true, 96f)]
    [InlineData(false, 80f)]
    public void A_panel_kept_clear_is_stepped_around_while_it_is_shown(bool shown, float top)
    {
        // A frame-rate meter's panel in the top-left corner, 10…160 × 10…92.
        var scene = LayoutScene();
        var meter = scene.World.CreateObject("Meter");
        var canvas = meter.Add(new ScreenCanvas { Enabled = shown });
        var panel = scene.World.CreateObject("Panel", meter).Add(new PanelBox { Anchor = Vector2.Zero, Pivot = Vector2.Zero, Offset = new Vector2(10, 10), Size = new Vector2(150, 82) });
        scene.World.GetSystem<StatusDisplayLayout>()!.KeepClear(panel);
        var display = AddDisplay(scene, new Vector2(120f, 108f));

        scene.Host.Step();

        Assert.Equal(shown, canvas.IsActiveAndEnabled);
        Assert.Equal(top, Written(display).Y, 0.5f);
    }

    [Fact]
    public void A_display_under_an_off_screen_arrow_steps_out_from_under_it()
    {
        // An enemy far ahead of the camera and above the screen's top: its arrow and icon stand below the caption bar.
        var scene = LayoutScene();
        scene.World.CreateObject("Enemy", new Vector3(0f, 40f, 60f)).Add(new OffScreenIndicator());
        var arrows = new OffScreenArrows();
        arrows.Place(scene.World, scene.Camera);
        Assert.Equal(1, arrows.Count);
        var arrow = arrows.FootprintAt(0);
        var display = AddDisplay(scene, new Vector2(arrow.Center.X + 20f, arrow.Y + arrow.Height - 4f));

        scene.Host.Step();

        var written = Written(display);
        Assert.False(Overlap(written, arrow), $"the display {written} covers the arrow {arrow}");
        Assert.True(written.Y >= arrow.Y + arrow.Height, $"the display {written} did not go below the arrow {arrow}");
    }

    [Fact]
    public void Armies_that_part_again_get_their_displays_back_over_them()
    {
        var scene = new HudScene();
        scene.World.AddSystem(new StatusDisplayLayout());
        var first = scene.CreateDisplay(position: Vector3.Zero);
        var second = scene.CreateDisplay(position: new Vector3(0.2f, 0f, 0f));
        first.UpdateHealthText(100f);
        second.UpdateHealthText(50f);
        scene.Host.Step(10);
        Assert.False(Overlap(Written(first.Display!), Written(second.Display!)), "the displays of armies standing together cover each other");

        second.Object.Position = new Vector3(-6f, 0f, 0f);
        scene.Host.Step(60);

        // Only the drawn place was moved: each display's own easing brings it straight back over its owner.
        Assert.True(Vector2.Distance(scene.ProjectedAnchor(first), first.Display!.ScreenPosition) < 0.01f);
        Assert.True(Vector2.Distance(scene.ProjectedAnchor(second), second.Display!.ScreenPosition) < 0.01f);
    }

    private static HudScene LayoutScene()
    {
        var scene = new HudScene();
        scene.World.AddSystem(new StatusDisplayLayout());
        return scene;
    }

    private static UiElement AddDisplay(HudScene scene, Vector2 pivot, string status = "")
    {
        var copy = StatusDisplayTemplate.Shared.CreateCopy(scene.World, Vector3.Zero, Quaternion.Identity, scene.Canvas.Object);
        copy.FindChild("Army Status")!.Get<RichTextLabel>()!.Text = status;
        copy.FindChild("Army Health")!.Get<RichTextLabel>()!.Text = "<sprite index=0> 120";
        copy.FindChild("Army Damage")!.Get<RichTextLabel>()!.Text = "<sprite index=0> 36";
        var element = copy.Get<UiElement>()!;
        element.SetScreenPosition(pivot);
        return element;
    }

    private static ScreenRect Written(UiElement display)
    {
        var status = display.Object.FindChild("Army Status")!.Get<RichTextLabel>()!;
        var health = display.Object.FindChild("Army Health")!.Get<RichTextLabel>()!.Rect;
        var top = string.IsNullOrEmpty(status.Text) ? health.Y : status.Rect.Y;
        var rect = display.Rect;
        return new ScreenRect(rect.X, top, rect.Width, health.Y + health.Height - top);
    }

    private static bool Overlap(ScreenRect a, ScreenRect b)
        => a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
}
