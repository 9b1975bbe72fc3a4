/*
 * Drives the floating army display in a headless HUD scene and checks its texts, its visibility,
 * its timed status mark and its movement. Tests get a display from HudScene.CreateDisplay, call
 * its update and toggle methods directly, and advance game time through the scene's host where
 * timing matters. Label texts take effect at once, while the chase-lost clear and the easing need
 * frames to run. Timed checks look shortly before and shortly after the two-second mark, at 1.9
 * and 2.1 seconds, so they don't depend on the exact frame of the clear.
 */
using System.Globalization;
using System.Numerics;

namespace Velkorin.Game.Tests.Hud;

public sealed class ArmyUITests
{
    /// <summary>
    /// The values also pin rounding and sign: 1234567.6 rounds up to 1.234.568, 0.4 becomes 0, and
    /// -7 keeps its minus instead of being clamped.
    /// </summary>
    public static TheoryData<string, string, float, string, string> Figures => new()
    {
        // group separator, decimal separator, value, expected health text, expected damage text (shotgun icon 2)
        { ",", ".", 1234.4f, "<sprite index=0> 1,234", "<sprite index=2> 1,234" },
        { ".", ",", 1234567.6f, "<sprite index=0> 1.234.568", "<sprite index=2> 1.234.568" },
        { ",", ".", 0.4f, "<sprite index=0> 0", "<sprite index=2> 0" },
        { ",", ".", -7f, "<sprite index=0> -7", "<sprite index=2> -7" },
    };

    [Theory]
    [MemberData(nameof(Figures))]
    public void Figures_are_whole_numbers_with_the_current_cultures_group_separator(
        string group, string decimalSeparator, float value, string health, string damage)
    {
        // The invariant culture is read-only, so its separators can be changed only on a clone.
        var culture = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        culture.NumberFormat.NumberGroupSeparator = group;
        culture.NumberFormat.NumberDecimalSeparator = decimalSeparator;
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = culture;
        // The culture outlives the test on this thread, so it is put back even when an assertion
        // throws; otherwise later tests could format with these separators.
        try
        {
            var ui = new HudScene().CreateDisplay((int)UnitType.Shotgun + 1);
            ui.UpdateHealthText(value);
            ui.UpdateDamageText(value);
            Assert.Equal(health, ui.HealthLabel!.Text);
            Assert.Equal(damage, ui.DamageLabel!.Text);
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// Hiding does not stop the labels: the text is written for zero as well, and later figures
    /// still reach the hidden display. A non-zero figure alone must not reveal it.
    /// </summary>
    [Fact]
    public void A_figure_of_zero_hides_the_display_and_only_Show_brings_it_back()
    {
        var ui = new HudScene().CreateDisplay();
        ui.UpdateHealthText(0f);
        Assert.False(ui.Display!.Object.ActiveSelf);
        Assert.Equal("<sprite index=0> 0", ui.HealthLabel!.Text);

        ui.UpdateHealthText(80f);
        ui.UpdateDamageText(25f);
        Assert.False(ui.Display.Object.ActiveSelf);
        Assert.Equal("<sprite index=0> 80", ui.HealthLabel.Text);

        ui.Show();
        Assert.True(ui.Display.Object.ActiveSelf);
        ui.UpdateDamageText(0f);
        Assert.False(ui.Display.Object.ActiveSelf);
    }

    /// <summary>
    /// The second call asks for 5, yet the same display stays, the canvas keeps a single child and
    /// the damage icon remains 2. A figure is written after that call because the icon shows only
    /// in the label text.
    /// </summary>
    [Fact]
    public void A_second_Init_changes_nothing()
    {
        var scene = new HudScene();
        var ui = scene.CreateDisplay(2);
        var display = ui.Display;
        ui.Init(5);
        ui.UpdateDamageText(10f);
        Assert.Same(display, ui.Display);
        Assert.Single(scene.Canvas.Object.Children);
        Assert.StartsWith("<sprite index=2>", ui.DamageLabel!.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void The_display_is_built_under_the_tagged_canvas_with_its_three_labels()
    {
        var scene = new HudScene();
        var ui = scene.CreateDisplay();
        Assert.Same(scene.Canvas.Object, ui.Display!.Object.Parent);
        // Two fields pointing at one label would overwrite each other's text, so the labels must
        // be distinct objects.
        Assert.NotSame(ui.StatusLabel, ui.HealthLabel);
        Assert.NotSame(ui.HealthLabel, ui.DamageLabel);
        Assert.Same(ui.Display.Object.FindChild("Army Damage"), ui.DamageLabel!.Object);
        Assert.Equal(["Status", "Health", "Damage"], [ui.StatusLabel!.IconSheet, ui.HealthLabel!.IconSheet, ui.DamageLabel.IconSheet]);
    }

    /// <summary>
    /// A forced clear wins over the value, so both of its rows expect an empty text; without it,
    /// true gives sprite 2 and false gives sprite 1.
    /// </summary>
    [Theory]
    [InlineData(true, true, "")]
    [InlineData(false, true, "")]
    [InlineData(true, false, "<sprite index=2>")]
    [InlineData(false, false, "<sprite index=1>")]
    public void Chasing_marks(bool value, bool forceClear, string expected)
    {
        var ui = new HudScene().CreateDisplay();
        // The label starts with another mark, so an empty result proves that the text was cleared
        // and not merely never set.
        ui.ToggleInvisibilityStatus(true);
        Assert.Equal("<sprite index=0>", ui.StatusLabel!.Text);
        ui.ToggleChasingStatus(value, forceClear);
        Assert.Equal(expected, ui.StatusLabel.Text);
    }

    [Fact]
    public void The_chase_lost_mark_clears_after_two_game_seconds_even_over_a_new_chase()
    {
        var scene = new HudScene();
        var ui = scene.CreateDisplay();
        scene.Host.Step();

        ui.ToggleChasingStatus(false, false);
        scene.Host.RunFor(1.9f);
        Assert.Equal("<sprite index=1>", ui.StatusLabel!.Text);
        scene.Host.RunFor(0.2f);
        Assert.Equal(string.Empty, ui.StatusLabel.Text);

        // A new chase within the two seconds does not cancel the pending clear.
        ui.ToggleChasingStatus(false, false);
        scene.Host.RunFor(1f);
        ui.ToggleChasingStatus(true, false);
        // This is 1.9 seconds after the chase was lost, so the new chase mark still stands; 0.2
        // seconds later the older clear wipes it.
        scene.Host.RunFor(0.9f);
        Assert.Equal("<sprite index=2>", ui.StatusLabel.Text);
        scene.Host.RunFor(0.2f);
        Assert.Equal(string.Empty, ui.StatusLabel.Text);
    }

    /// <summary>
    /// With marks at 0 and 1 second, the clears fall due at 2 and 3. The chase mark set at 2.1 is
    /// therefore gone by 3.1, wiped by the second clear, and one more second leaves nothing pending
    /// before the allocation is measured.
    /// </summary>
    [Fact]
    public void Chase_lost_marks_within_the_delay_each_keep_their_own_clear_and_later_marks_allocate_nothing()
    {
        var scene = new HudScene();
        var ui = scene.CreateDisplay();
        scene.Host.Step();

        // The first mark's clear comes two seconds after it, though a second mark came one second later.
        ui.ToggleChasingStatus(false, false);
        scene.Host.RunFor(1f);
        ui.ToggleChasingStatus(false, false);
        scene.Host.RunFor(1.1f);
        Assert.Equal(string.Empty, ui.StatusLabel!.Text);
        ui.ToggleChasingStatus(true, false);
        scene.Host.RunFor(1f);
        Assert.Equal(string.Empty, ui.StatusLabel.Text); // the second mark's clear
        scene.Host.RunFor(1f);

        // The counter covers this thread alone, so tests running in parallel don't disturb it. The
        // earlier marks have already paid for any first-use allocations, and the difference is
        // taken before the host runs again.
        var before = GC.GetAllocatedBytesForCurrentThread();
        ui.ToggleChasingStatus(false, false);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        scene.Host.RunFor(1.9f);
        Assert.Equal("<sprite index=1>", ui.StatusLabel.Text);
        scene.Host.RunFor(0.2f);
        Assert.Equal(string.Empty, ui.StatusLabel.Text);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void The_chase_lost_mark_waits_while_game_time_is_frozen()
    {
        var scene = new HudScene();
        var ui = scene.CreateDisplay();
        scene.Host.Step();
        ui.ToggleChasingStatus(false, false);
        scene.Host.RunFor(1.5f);

        scene.World.Time.TimeScale = 0f;
        // The delay counts scaled game time, so 600 frames at scale 0 add nothing to the 1.5
        // seconds already run. After the thaw, 0.4 makes 1.9 and the mark still stands; another
        // 0.2 passes two seconds.
        scene.Host.Step(600);
        Assert.Equal("<sprite index=1>", ui.StatusLabel!.Text);

        scene.World.Time.TimeScale = 1f;
        scene.Host.RunFor(0.4f);
        Assert.Equal("<sprite index=1>", ui.StatusLabel.Text);
        scene.Host.RunFor(0.2f);
        Assert.Equal(string.Empty, ui.StatusLabel.Text);
    }

    [Fact]
    public void The_display_starts_over_its_owner_and_eases_after_it_without_passing_it()
    {
        var scene = new HudScene();
        var ui = scene.CreateDisplay();
        scene.Host.Step();
        Assert.Equal(scene.ProjectedAnchor(ui), ui.Display!.ScreenPosition);

        ui.Object.Position = new Vector3(4, 0, 3);
        // The target is taken after the owner has moved, and the loop keeps it fixed while the
        // display catches up.
        var target = scene.ProjectedAnchor(ui);
        var start = ui.Display.ScreenPosition;
        var previous = start;
        for (var frame = 0; frame < 30; frame++)
        {
            scene.Host.Step();
            var now = ui.Display.ScreenPosition;
            // Each axis moves toward the target, never away and never past it.
            AssertBetween(previous.X, now.X, target.X);
            AssertBetween(previous.Y, now.Y, target.Y);
            previous = now;
        }

        // The per-frame check would also pass for a display that never moved, so this one demands
        // that it nearly arrives within the 30 frames.
        Assert.True(Vector2.Distance(previous, target) < 0.5f, $"still {Vector2.Distance(previous, target)} px away after half a second");

        // Frozen game time: the display stands still although its owner moves.
        scene.World.Time.TimeScale = 0f;
        ui.Object.Position = new Vector3(-4, 0, 0);
        scene.Host.Step(10);
        Assert.Equal(previous, ui.Display.ScreenPosition);
    }

    [Fact]
    public void A_display_shown_again_stands_over_its_owner_wherever_the_owner_went_while_it_was_hidden()
    {
        var scene = new HudScene();
        var ui = scene.CreateDisplay();
        scene.Host.Step();
        ui.Hide();
        ui.Object.Position = new Vector3(2, 0, 0);
        scene.Host.RunFor(1f);
        // No frame runs between Show and the check, so Show itself must place the display over its
        // owner.
        ui.Show();
        Assert.True(Vector2.Distance(scene.ProjectedAnchor(ui), ui.Display!.ScreenPosition) < 1e-3f);

        // And it follows from there without a jump back toward where it was hidden.
        ui.Object.Position = new Vector3(2.5f, 0, 0);
        var before = ui.Display.ScreenPosition;
        scene.Host.Step();
        AssertBetween(before.X, ui.Display.ScreenPosition.X, scene.ProjectedAnchor(ui).X);
    }

    /// <summary>
    /// Accepts a value between the two ends whichever is larger, with 0.001 to spare for float
    /// error: moving from 10 toward 4 allows 3.999 to 10.001. Standing still passes too.
    /// </summary>
    private static void AssertBetween(float previous, float now, float target)
    {
        var lo = MathF.Min(previous, target) - 1e-3f;
        var hi = MathF.Max(previous, target) + 1e-3f;
        Assert.InRange(now, lo, hi);
    }
}
