/*
 * Checks that a slanted camera view is slid, and if need be brought closer, so that no background
 * beyond the ground's edge shows, while the followed point stays on screen. The tests ask
 * GroundView for a clamped aim, and where needed a distance, then judge the answer by separate
 * arithmetic: the helpers build the camera's matrices and either cast the screen corners onto the
 * ground or project a point onto the screen. Both sides must use the same direction and field of
 * view, or the comparison means nothing.
 */
using System.Numerics;
using Velkorin.Engine.Cameras;

namespace Velkorin.Engine.Tests.Cameras;

public sealed class GroundViewTests
{
    /// <summary>
    /// These constants fix the view's footprint. The eye is about 27 high and looks down at about
    /// 52 degrees, so the view reaches about 14.7 south of the aim and 31.2 north of it.
    /// </summary>
    private const float Fov = 50f;
    private const float Distance = 34f;
    private static readonly Vector3 Back = Vector3.Normalize(new Vector3(0f, 1.3f, -1f));

    /// <summary>
    /// The last value says whether FitDistance has to shorten the distance. In the first case the
    /// far edge of the view is about 88 wide at distance 34, more than the 80 of ground, so sliding
    /// alone can't hide the background.
    /// </summary>
    public static TheoryData<string, float, Vector3, float, float, bool> Edges => new()
    {
        { "south edge of a ground narrower than the far edge of the view", 16f / 9f, new Vector3(0, 0, -28), 80, 80, true },
        { "north-east corner", 16f / 9f, new Vector3(38, 0, 38), 120, 100, false },
        { "west edge, tall screen", 9f / 16f, new Vector3(-45, 0, 0), 100, 100, false },
        { "south-west corner", 16f / 9f, new Vector3(-50, 0, -60), 140, 140, false },
    };

    [Theory]
    [MemberData(nameof(Edges))]
    public void Near_an_edge_the_aim_slides_inward_until_the_whole_view_is_ground(string where, float aspect, Vector3 aim, float width, float depth, bool comesCloser)
    {
        var bounds = GroundBounds.Centred(width, depth);
        Assert.False(ViewIsOnGround(aim, Distance, aspect, bounds), $"{where}: the case must start with background in view");

        var distance = GroundView.FitDistance(Distance, Back, Fov, aspect, bounds);
        var clamped = GroundView.ClampAim(aim, distance, Back, Fov, aspect, bounds);

        Assert.Equal(comesCloser, distance < Distance);
        Assert.True(ViewIsOnGround(clamped, distance, aspect, bounds), $"{where}: background still in view at {clamped}");

        // Moved no further than needed: a little back toward the edge shows the background again.
        var outward = Vector3.Normalize(aim - clamped) * 0.25f;
        Assert.False(ViewIsOnGround(clamped + outward, distance, aspect, bounds), $"{where}: moved further than needed");
        Assert.True(OnScreen(aim, clamped, distance, aspect), $"{where}: the followed point left the view");
    }

    [Fact]
    public void An_aim_well_inside_the_ground_is_kept_and_a_view_wider_than_the_ground_is_centred_on_it()
    {
        var inside = new Vector3(3, 0, -4);
        Assert.Equal(inside, GroundView.ClampAim(inside, Distance, Back, Fov, 16f / 9f, GroundBounds.Centred(200, 200)));

        // Across a strip 20 wide, every aim is moved to the strip's middle (the player stays on screen).
        var strip = new GroundBounds(new Vector2(10, -100), new Vector2(30, 100));
        var clamped = GroundView.ClampAim(new Vector3(24, 0, 0), Distance, Back, Fov, 16f / 9f, strip);
        Assert.Equal(20f, clamped.X, 3);
        Assert.Equal(0f, clamped.Z, 3);
    }

    [Fact]
    public void The_move_never_pushes_the_followed_point_or_the_kept_radius_out_of_the_view()
    {
        // Deep in a corner on a square screen the ground cannot fill the view with the point still in it: it stays.
        var corner = new Vector3(-60, 0, -60);
        var toward = GroundView.ClampAim(corner, Distance, Back, Fov, 1f, GroundBounds.Centred(140, 140));
        Assert.True(toward.X > corner.X && toward.Z > corner.Z, $"no move toward the middle: {toward}");
        Assert.True(OnScreen(corner, toward, Distance, 1f), "the followed point left the view");


        // A big group near the south edge: the view may slide only as far as the group stays framed.
        var bounds = GroundBounds.Centred(200, 200);
        var aim = new Vector3(0, 0, -99);
        // Going by the footprint, an aim of about -85.3 puts the lower edge of the view on the
        // ground's edge at -100. Keeping a radius of 10 means -109 must stay visible, which allows
        // no more than about -94.3, so kept has to land short of free.
        var free = GroundView.ClampAim(aim, Distance, Back, Fov, 16f / 9f, bounds);
        var kept = GroundView.ClampAim(aim, Distance, Back, Fov, 16f / 9f, bounds, keepRadius: 10f);

        Assert.True(kept.Z > aim.Z && kept.Z < free.Z, $"kept {kept.Z}, free {free.Z}");
        Assert.True(OnScreen(aim - new Vector3(0, 0, 10), kept, Distance, 16f / 9f), "the group's south side left the view");
    }

    [Theory]
    [InlineData(0f, 96f)] // the far edge: the far half of the view covers the most ground
    [InlineData(0f, -96f)] // the near edge
    [InlineData(96f, 0f)] // a side
    public void Sliding_the_view_keeps_the_followed_point_in_the_middle_share_of_the_screen(float x, float z)
    {
        var aim = new Vector3(x, 0, z);
        var bounds = GroundBounds.Centred(200, 200);

        var clamped = GroundView.ClampAim(aim, Distance, Back, Fov, 16f / 9f, bounds, keepShare: 0.6f);

        Assert.NotEqual(aim, clamped);
        // Two limits pin the result: at most 0.601 shows that the point stays inside the share of
        // 0.6, and beyond 0.58 shows that the view slid nearly as far as allowed.
        Assert.True(OnScreen(aim, clamped, Distance, 16f / 9f, share: 0.601f), $"the followed point is outside the middle 60 % of the screen ({Ndc(aim, clamped, 16f / 9f)})");
        Assert.False(OnScreen(aim, clamped, Distance, 16f / 9f, share: 0.58f), $"the view did not slide as far as it may ({Ndc(aim, clamped, 16f / 9f)})");
    }

    /// <summary>Where the screen's corners meet the ground, through the camera's own matrices.</summary>
    private static bool ViewIsOnGround(Vector3 aim, float distance, float aspect, GroundBounds bounds)
    {
        Matrix4x4.Invert(ViewProjection(aim, distance, aspect), out var inverse);
        foreach (var (x, y) in new[] { (-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f) })
        {
            var near = Vector4.Transform(new Vector4(x, y, 0f, 1f), inverse);
            var far = Vector4.Transform(new Vector4(x, y, 1f, 1f), inverse);
            var a = new Vector3(near.X, near.Y, near.Z) / near.W;
            var b = new Vector3(far.X, far.Y, far.Z) / far.W;
            // Height changes linearly along the ray, so it reaches 0 at the share a.Y / (a.Y -
            // b.Y): from 20 to -60 that is 20 / 80, a quarter of the way. This needs a ray that
            // goes downward, which holds here because even the upper edge of the view points about
            // 27 degrees below the horizon.
            var hit = a + ((b - a) * (a.Y / (a.Y - b.Y)));
            // The bounds are two-dimensional, so their Y is compared with world Z. The 0.01
            // absorbs rounding.
            if (hit.X < bounds.Min.X - 0.01f || hit.X > bounds.Max.X + 0.01f || hit.Z < bounds.Min.Y - 0.01f || hit.Z > bounds.Max.Y + 0.01f)
            {
                return false;
            }
        }

        return true;
    }

    private static bool OnScreen(Vector3 point, Vector3 aim, float distance, float aspect, float share = 1.001f)
    {
        var clip = Vector4.Transform(new Vector4(point, 1f), ViewProjection(aim, distance, aspect));
        // W is positive only in front of the camera; without that test a point behind it could
        // divide into the visible range.
        return clip.W > 0 && MathF.Abs(clip.X / clip.W) <= share && MathF.Abs(clip.Y / clip.W) <= share;
    }

    private static Vector2 Ndc(Vector3 point, Vector3 aim, float aspect)
    {
        var clip = Vector4.Transform(new Vector4(point, 1f), ViewProjection(aim, Distance, aspect));
        return new Vector2(clip.X, clip.Y) / clip.W;
    }

    private static Matrix4x4 ViewProjection(Vector3 aim, float distance, float aspect)
    {
        var eye = aim + (Back * distance);
        // System.Numerics transforms row vectors, so the view matrix stands before the projection.
        return Matrix4x4.CreateLookAt(eye, aim, Vector3.UnitY) * Matrix4x4.CreatePerspectiveFieldOfView(Fov * Placement.DegreesToRadians, aspect, 0.3f, 1500f);
    }
}
