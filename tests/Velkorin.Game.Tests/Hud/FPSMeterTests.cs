/*
 * Checks the frame-rate meter from single sample to screen: the rate of one frame, the ring buffer
 * behind the average, minimum and maximum, the choice of colour, and the labels with their F2
 * toggle. StartMeter builds the meter in a headless world whose fixed step is the frame time, so a
 * test sets the measured rate by choosing the step. A test can change host.FixedStep midway to mix
 * rates in the ring. The sampling and colour tests need no host and call the meter's types
 * directly.
 */
using FPSCounter;
using Velkorin.Engine.Hosting;
using Velkorin.Engine.Input;
using Velkorin.Engine.Rendering;
using Velkorin.Engine.Ui;
using Counter = FPSCounter.FPSCounter;

namespace Velkorin.Game.Tests.Hud;

public sealed class FPSMeterTests
{
    private static readonly ColorRgba Red = new(1, 0, 0);
    private static readonly ColorRgba Yellow = new(1, 1, 0);
    private static readonly ColorRgba Green = new(0, 1, 0);

    private static HeadlessHost StartMeter(float frameSeconds)
    {
        return HeadlessHost.OneScene(static scene => FPSMeterTemplate.Build(scene), "Meter", fixedStep: frameSeconds);
    }

    /// <summary>
    /// The rate is one over the frame time with the fraction dropped: 0.021 s gives 47.6 and so 47.
    /// A frame of zero length gives 0 instead of a division by zero.
    /// </summary>
    [Theory]
    [InlineData(1f / 30f, 30)]
    [InlineData(1f / 60f, 60)]
    [InlineData(0.04f, 25)]
    [InlineData(0.021f, 47)]
    [InlineData(0.0175f, 57)]
    [InlineData(0f, 0)]
    public void A_frame_gives_its_rate_rounded_down(float seconds, int expected)
        => Assert.Equal(expected, Counter.SampleOf(seconds));

    [Fact]
    public void The_figures_count_unwritten_slots_as_zero_until_the_buffer_is_full()
    {
        var host = StartMeter(1f / 30f);
        var counter = host.World.FindFirst<Counter>()!;

        // Thirty samples of 30 among 60 slots sum to 900, so the average is 15, and the unwritten
        // slots pull the minimum to 0.
        host.Step(30);
        Assert.Equal((15, 0, 30), (counter.AverageFPS, counter.MinFPS, counter.MaxFPS));

        host.Step(30);
        Assert.Equal((30, 30, 30), (counter.AverageFPS, counter.MinFPS, counter.MaxFPS));
    }

    [Fact]
    public void The_ring_keeps_the_last_frames_and_measures_real_time_whatever_the_time_scale()
    {
        var host = StartMeter(1f / 30f);
        var counter = host.World.FindFirst<Counter>()!;
        // With four slots, six frames wrap the ring: 30, 30, 50, 50 average 40. A time scale of
        // zero would leave no frame time to measure if the counter used scaled time.
        counter.fpsBufferSize = 4;
        host.World.Time.TimeScale = 0f;

        host.Step(4);
        host.FixedStep = 0.02f;
        host.Step(2);

        // Two slots of 30 were overwritten by two of 50.
        Assert.Equal((40, 30, 50), (counter.AverageFPS, counter.MinFPS, counter.MaxFPS));
    }

    [Fact]
    public void Changing_the_buffer_size_discards_every_sample_and_starts_at_slot_zero()
    {
        var host = StartMeter(1f / 30f);
        var counter = host.World.FindFirst<Counter>()!;
        host.Step(60);

        counter.fpsBufferSize = 3;
        host.FixedStep = 0.02f;
        host.Step();

        // One sample of 50 in three fresh slots gives 50 / 3 = 16 after rounding down; a surviving
        // sample of 30 would raise the average.
        Assert.Equal((16, 0, 50), (counter.AverageFPS, counter.MinFPS, counter.MaxFPS));
    }

    /// <summary>
    /// The order of the list decides, not the size of the threshold: with 55, 30, 0 a value of 60
    /// reaches all three and the last, 0, gives red. A value that reaches none, or an empty list,
    /// gives white.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 30, 55 }, 10, "red")]
    [InlineData(new[] { 0, 30, 55 }, 45, "yellow")]
    [InlineData(new[] { 0, 30, 55 }, 60, "green")]
    [InlineData(new[] { 55, 30, 0 }, 10, "red")]
    [InlineData(new[] { 55, 30, 0 }, 45, "red")]
    [InlineData(new[] { 55, 30, 0 }, 60, "red")]
    [InlineData(new[] { 30, 55 }, 10, "white")]
    [InlineData(new int[0], 60, "white")]
    public void The_last_reached_threshold_in_list_order_picks_the_colour(int[] thresholds, int value, string expected)
    {
        var colours = new Dictionary<int, ColorRgba> { [0] = Red, [30] = Yellow, [55] = Green };
        var config = new FPSColorConfig();
        foreach (var t in thresholds)
        {
            config.fpsColors.Add(new FPSColor(t, colours[t]));
        }

        var named = new Dictionary<string, ColorRgba> { ["red"] = Red, ["yellow"] = Yellow, ["green"] = Green, ["white"] = ColorRgba.White };
        Assert.Equal(named[expected], config.GetRelevantColor(value));
    }

    [Fact]
    public void The_display_writes_each_figure_in_its_colour_and_F2_hides_and_shows_the_meter()
    {
        var host = StartMeter(1f / 60f);
        var display = host.World.FindFirst<FPSDisplay>()!;
        var canvas = display.Object.Get<ScreenCanvas>()!;

        // More than 60 frames, so the ring is full and the minimum reads 60 rather than the 0 of
        // an unwritten slot.
        host.Step(61);
        Assert.Equal("60", display.averageLabel.Text);
        Assert.Equal("60", display.minLabel.Text);
        Assert.Equal(FPSMeterTemplate.Colors.GetRelevantColor(60), display.averageLabel.Color);
        Assert.NotEqual(ColorRgba.White, display.averageLabel.Color);

        host.World.Input.SetKey(KeyCode.F2, held: true);
        host.Step();
        Assert.False(canvas.Enabled);
        Assert.DoesNotContain(canvas, host.World.Rendering.Canvases);

        // The key is released for a frame so that holding it again counts as a new press; the
        // meter toggles once per press.
        host.World.Input.SetKey(KeyCode.F2, held: false);
        host.Step();
        host.World.Input.SetKey(KeyCode.F2, held: true);
        host.Step();
        Assert.True(canvas.Enabled);
        Assert.Contains(canvas, host.World.Rendering.Canvases);
    }
}
