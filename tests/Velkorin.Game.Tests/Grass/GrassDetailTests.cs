/*
 * Checks how grass detail is chosen and how it then adapts. A quality and the kind of renderer
 * settle the preset; from there frame times move the detail distance through Adapt, and the
 * triangles drawn move the falloff through FollowBudget. The two controls are separate, so most
 * tests call one of them directly with made-up loads and see that the other value stays. The
 * host's steps publish both values to the shaders as one global vector.
 */
using System.Numerics;
using Velkorin.Engine.Gpu;
using Velkorin.Engine.Hosting;
using Velkorin.Engine.Rendering;

namespace Velkorin.Game.Tests.Grass;

public sealed class GrassDetailTests
{
    /// <summary>
    /// Gives each test its own device, detail system and empty scene, with both systems added
    /// before the scene loads. Tests that call Adapt or FollowBudget directly step the host once
    /// first, so they start from a settled preset.
    /// </summary>
    private static (GrassDetail Detail, RecordingGpuDevice Device, HeadlessHost Host) Start(GrassQuality quality, bool software)
    {
        var device = new RecordingGpuDevice { Software = software };
        var detail = new GrassDetail(quality);
        var host = HeadlessHost.OneScene(static _ => { }, "Detail", beforeLoad: world =>
        {
            world.AddSystem(new GpuSystem(device));
            world.AddSystem(detail);
        });
        return (detail, device, host);
    }

    /// <summary>
    /// The walk length depends on the renderer alone: High on a software device still gets 16
    /// points per thread, and Low on hardware still gets 1. Only Auto lets the renderer choose the
    /// preset.
    /// </summary>
    [Theory]
    [InlineData(GrassQuality.Auto, true, GrassQuality.Low, 16)]
    [InlineData(GrassQuality.Auto, false, GrassQuality.High, 1)]
    [InlineData(GrassQuality.High, true, GrassQuality.High, 16)]
    [InlineData(GrassQuality.Low, false, GrassQuality.Low, 1)]
    public void The_renderer_picks_the_automatic_preset_and_how_many_points_an_invocation_walks(
        GrassQuality quality, bool software, GrassQuality preset, int pointsPerThread)
    {
        var (detail, device, host) = Start(quality, software);
        host.Step();

        Assert.Equal(preset, detail.Preset);
        Assert.Equal(pointsPerThread, detail.PointsPerThread);
        Assert.Equal(GrassDetail.PresetOf(preset).Distance, detail.DetailDistance);
        Assert.True(device.TryGetGlobal("_GrassDetail", out var published));
        // X is the detail distance and Y the falloff, which starts at its full value of 1.
        Assert.Equal(new Vector4(detail.DetailDistance, 1, 0, 0), published);

        // A small field's buffer holds what its points can grow; a large one no more than the budget.
        Assert.Equal(100 * 78, detail.TriangleCapacity(100, 78));
        // At 78 triangles a point this field could grow 78 million, so the cap has to fall below
        // even one triangle per point.
        Assert.True(detail.TriangleCapacity(1_000_000, 78) < 1_000_000);
    }

    [Fact]
    public void Automatic_detail_falls_while_frames_are_slow_and_rises_while_they_are_fast_within_its_range()
    {
        var (detail, _, host) = Start(GrassQuality.Auto, software: true);
        host.Step();
        var low = GrassDetail.PresetOf(GrassQuality.Low).Distance;
        var medium = GrassDetail.PresetOf(GrassQuality.Medium).Distance;

        // Five seconds at 120 frames a second: long enough to reach the top of the range, which
        // for Auto on a software device is the medium distance, not the high one.
        for (var i = 0; i < 600; i++)
        {
            detail.Adapt(1f / 120);
        }

        Assert.Equal(medium, detail.DetailDistance, 3);

        var before = detail.DetailDistance;
        // Two seconds of slow frames must already show a drop; the longer run after it checks
        // where the drop ends.
        for (var i = 0; i < 40; i++)
        {
            detail.Adapt(1f / 20);
        }

        Assert.True(detail.DetailDistance < before, "slow frames did not lower the detail");
        for (var i = 0; i < 600; i++)
        {
            detail.Adapt(1f / 20);
        }

        Assert.Equal(low, detail.DetailDistance, 3);

        // A chosen quality stays where it was put, however slow the frames.
        var (fixedDetail, _, fixedHost) = Start(GrassQuality.Medium, software: true);
        fixedHost.Step();
        for (var i = 0; i < 120; i++)
        {
            fixedDetail.Adapt(1f / 10);
        }

        // Compared without a tolerance, since a chosen quality must not move at all, even after 12
        // seconds of frames at 10 a second.
        Assert.Equal(medium, fixedDetail.DetailDistance);
    }

    [Fact]
    public void A_software_rasterizer_pulls_the_falloff_in_over_its_triangle_budget_and_out_under_it_and_holds_it_within()
    {
        var (detail, device, host) = Start(GrassQuality.Low, software: true);
        host.Step();
        const int budget = GrassDetail.SoftwareTriangleBudget;

        // Over the budget a few percent a frame, down to the least; the detail distance stays.
        detail.FollowBudget(3 * budget);
        // One call from the full falloff of 1 may take off between 1 and 10 percent, so a single
        // heavy frame causes no visible jump.
        Assert.InRange(detail.Falloff, 0.9f, 0.99f);
        for (var i = 0; i < 1000; i++)
        {
            detail.FollowBudget(3 * budget);
        }

        Assert.Equal(GrassDetail.LeastFalloff, detail.Falloff);
        Assert.Equal(GrassDetail.PresetOf(GrassQuality.Low).Distance, detail.DetailDistance);
        host.Step();
        Assert.True(device.TryGetGlobal("_GrassDetail", out var published));
        Assert.Equal(new Vector4(detail.DetailDistance, detail.Falloff, 0, 0), published);

        // Within the band it holds wherever it is; under it it comes back to full.
        for (var i = 0; i < 20; i++)
        {
            // A third of the budget lies under the holding band, so 20 calls lift the falloff off
            // its least value without reaching 1. Both ends must be avoided, or the hold checked
            // next could be mistaken for a clamp.
            detail.FollowBudget(budget / 3);
        }

        var partway = detail.Falloff;
        Assert.InRange(partway, GrassDetail.LeastFalloff * 1.2f, 0.99f);
        for (var i = 0; i < 500; i++)
        {
            detail.FollowBudget(budget);
        }

        Assert.Equal(partway, detail.Falloff);
        for (var i = 0; i < 1000; i++)
        {
            detail.FollowBudget(budget / 3);
        }

        Assert.Equal(1f, detail.Falloff);
    }

    [Theory]
    [InlineData(GrassQuality.Low, true, true)]
    [InlineData(GrassQuality.Auto, false, false)]
    [InlineData(GrassQuality.Medium, true, false)]
    [InlineData(GrassQuality.High, true, false)]
    public void Only_automatic_or_low_detail_on_a_software_rasterizer_follows_the_triangles_the_device_drew(GrassQuality quality, bool software, bool budgeted)
    {
        var (detail, device, host) = Start(quality, software);
        // Here the load comes from the device, so the host's steps must carry the count to the
        // detail system; 300 frames at ten times the budget are enough to reach the least falloff.
        device.DrawnTriangles = 10 * GrassDetail.SoftwareTriangleBudget;
        for (var i = 0; i < 300; i++)
        {
            host.Step();
        }

        Assert.Equal(budgeted ? GrassDetail.LeastFalloff : 1f, detail.Falloff);
    }

    /// <summary>
    /// The expected values fit the root of 10 over the density, held between 0.25 and 1: 40 points
    /// per square metre give √(10/40) = 0.5, while 10 000 would give about 0.03 and stop at 0.25.
    /// </summary>
    [Theory]
    [InlineData(4, 1f)]
    [InlineData(10, 1f)]
    [InlineData(40, 0.5f)]
    [InlineData(10_000, 0.25f)]
    public void Dense_fields_shrink_their_detail_distance_by_the_root_of_their_density(float density, float scale)
    {
        // A 10 m square.
        var bounds = new Bounds(Vector3.Zero, new Vector3(5, 0, 5));
        Assert.Equal(scale, GrassDetail.DetailScale((int)(density * 100), bounds), 3);
    }
}
