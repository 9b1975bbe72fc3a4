/*
 * Checks that a camera rig moves the camera to the viewpoint chosen by an animation state, that a
 * target group reports one sphere round its members, and that framing backs off far enough to show
 * such a sphere. Rig builds a small headless scene: a followed object, two group members, a
 * camera, and a rig whose two child viewpoints are tied to the states Near and Far. A test changes
 * the scene, steps the host so that the components react, then reads the results. The distance
 * formula is checked on its own, with no scene.
 */
using System.Numerics;
using Velkorin.Engine.Animation;
using Velkorin.Engine.Cameras;
using Velkorin.Engine.Core;
using Velkorin.Engine.Hosting;
using Velkorin.Engine.Rendering;
using Velkorin.Engine.Tests.Core;

namespace Velkorin.Engine.Tests.Cameras;

public sealed class CameraRigTests
{
    private sealed class Rig
    {
        public Rig()
        {
            Host = TestWorld.Start(scene =>
            {
                Followed = scene.CreateObject("Followed");
                A = scene.CreateObject("A", new Vector3(-10, 0, 0));
                B = scene.CreateObject("B", new Vector3(30, 0, 20));
                var cameraObject = scene.CreateObject("Camera");
                Camera = cameraObject.Add(new CameraView { FieldOfView = 50 });

                var rig = scene.CreateObject("Rig");
                Animator = rig.Add(new AnimationController
                {
                    Layers = { new AnimationLayer("Base") { States = { new AnimationState("Near", 1f), new AnimationState("Far", 1f) } } },
                });
                Group = rig.Add(new CameraTargetGroup());
                // StateChildren pairs a state name with an index among the rig's children, so Near
                // View must be created before Far View; swapping them would tie each state to the
                // other view.
                CameraRig = rig.Add(new CameraRig { Camera = cameraObject, StateChildren = [("Near", 0), ("Far", 1)] });
                Follow = scene.CreateObject("Near View", rig).Add(new FollowViewpoint { Target = Followed, Distance = 10 });
                var far = scene.CreateObject("Far View", rig);
                Framing = far.Add(new FramingViewpoint { Group = Group, Camera = Camera });
                far.SetActive(false);
            });
        }

        public HeadlessHost Host { get; }

        public SceneObject Followed { get; private set; } = null!;

        public SceneObject A { get; private set; } = null!;

        public SceneObject B { get; private set; } = null!;

        public CameraView Camera { get; private set; } = null!;

        public AnimationController Animator { get; private set; } = null!;

        public CameraTargetGroup Group { get; private set; } = null!;

        public CameraRig CameraRig { get; private set; } = null!;

        public FollowViewpoint Follow { get; private set; } = null!;

        public FramingViewpoint Framing { get; private set; } = null!;
    }

    [Fact]
    public void The_group_bounds_hold_every_weighted_live_member_with_its_radius()
    {
        var rig = new Rig();
        var group = rig.Group;
        group.AddMember(rig.A, 1, 1);
        group.AddMember(rig.B, 3, 2);
        // B is already a member, so this second call changes nothing: the count stays at 3 and B
        // keeps weight 3 and radius 2. Followed has weight 0, which counts as a member but affects
        // neither centre nor radius.
        group.AddMember(rig.B, 1, 1);
        group.AddMember(rig.Followed, 0, 50);

        Assert.True(group.TryGetBounds(out var centre, out var radius));
        Assert.Equal(3, group.MemberCount);
        // Weights 1 and 3 give x = (-10 + 3 * 30) / 4 = 20 and z = 3 * 20 / 4 = 15. A is the
        // farther member, about 33.5 away, so its radius of 1 sets the sphere at about 34.5.
        Assert.Equal(new Vector3(20, 0, 15), centre);
        Assert.Equal(Vector3.Distance(rig.A.Position, centre) + 1, radius, 3);

        group.RemoveMember(rig.A);
        group.RemoveMember(rig.A);
        Assert.True(group.TryGetBounds(out centre, out radius));
        Assert.Equal((rig.B.Position, 2f), (centre, radius));

        rig.B.Destroy();
        rig.Host.Step();
        // Only Followed is left, and a weight of 0 gives no bounds.
        Assert.False(group.TryGetBounds(out _, out _));
    }

    [Fact]
    public void The_first_state_places_the_camera_on_its_viewpoint_which_follows_from_above_and_behind()
    {
        var rig = new Rig();

        rig.Host.Step(2);

        var camera = rig.Camera.Object;
        Assert.Equal(0, rig.CameraRig.LiveChild);
        Assert.Equal(10f, Vector3.Distance(camera.Position, rig.Followed.Position), 3);
        Assert.True(camera.Position.Y > 5f && camera.Position.Z < 0f);
        var onScreen = rig.Camera.WorldToScreenPoint(rig.Followed.Position);
        Assert.Equal(new Vector2(640, 360), new Vector2(onScreen.X, onScreen.Y), new Vector2Comparer(1f));

        // A moving target is followed with easing: behind at first, caught up after a while.
        rig.Followed.Position = new Vector3(5, 0, 5);
        rig.Host.Step();
        Assert.True(Vector3.Distance(camera.Position, rig.Followed.Position) > 10.5f);
        rig.Host.RunFor(3f);
        Assert.Equal(10f, Vector3.Distance(camera.Position, rig.Followed.Position), 2);
    }

    [Fact]
    public void A_new_state_activates_its_child_and_blends_the_camera_into_it_over_about_a_second()
    {
        var rig = new Rig();
        rig.Host.Step(2);
        rig.Group.AddMember(rig.A, 1, 1);
        rig.Group.AddMember(rig.B, 1, 1);
        var start = rig.Camera.Object.Position;

        rig.Follow.Object.SetActive(false);
        rig.Animator.Play("Far");
        rig.Host.Step();

        Assert.True(rig.Framing.Object.ActiveSelf);
        Assert.Equal(1, rig.CameraRig.LiveChild);
        Assert.True(rig.CameraRig.IsBlending);

        rig.Host.RunFor(0.5f);
        var goal = rig.Framing.Object.Position;
        var halfway = rig.Camera.Object.Position;
        Assert.InRange(Vector3.Distance(halfway, start), 0.2f * Vector3.Distance(goal, start), 0.8f * Vector3.Distance(goal, start));

        // With the earlier steps this makes a little over 1.1 seconds since the state change,
        // enough for the blend to end and the camera to sit exactly on the viewpoint.
        rig.Host.RunFor(0.6f);
        Assert.False(rig.CameraRig.IsBlending);
        Assert.Equal(rig.Framing.Object.Position, rig.Camera.Object.Position);

        // Both members with their radius are inside the view.
        foreach (var member in new[] { rig.A, rig.B })
        {
            var p = rig.Camera.WorldToScreenPoint(member.Position);
            Assert.InRange(p.X, 0f, 1280f);
            Assert.InRange(p.Y, 0f, 720f);
            Assert.True(p.Z > 0f);
        }
    }

    [Theory]
    [InlineData(10f, 50f, 16f / 9f)]
    [InlineData(40f, 50f, 16f / 9f)]
    [InlineData(10f, 50f, 0.5f)]
    public void The_framing_distance_fits_the_sphere_in_the_narrower_angle(float radius, float fov, float aspect)
    {
        var distance = FramingViewpoint.DistanceToFit(radius, fov, aspect, padding: 1f, minimum: 0f);

        // A sphere just touches the side of the view when sin(half angle) = radius / distance. For
        // radius 10 and 50 degrees the half angle is 25 and the distance about 23.7; at aspect 0.5
        // the horizontal half angle is only about 13.1, which pushes the distance to about 44.
        var halfVertical = fov * 0.5f * Placement.DegreesToRadians;
        var halfHorizontal = MathF.Atan(MathF.Tan(halfVertical) * aspect);
        Assert.Equal(radius, distance * MathF.Sin(MathF.Min(halfVertical, halfHorizontal)), 3);
    }

    private sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 x, Vector2 y) => Vector2.Distance(x, y) <= tolerance;

        /// <summary>
        /// Equality within a tolerance has no matching hash, so one constant keeps the rule that
        /// equal values share a hash code.
        /// </summary>
        public int GetHashCode(Vector2 obj) => 0;
    }
}
