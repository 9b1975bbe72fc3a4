/*
 * Checks ClearGrass on the ground field and the tall field, both built by GrassScene. A clearing
 * tests stored points against a sphere, closes the gaps in the parallel lists, renumbers the
 * indices, builds a new mesh, flags the renderer and throws cut particles. GrassScene.Row sets
 * points one metre apart from x = 0, so a point's x is also its number and shows which ones
 * survived. The last test runs a long series of cuts beside a simple list that does the same by
 * testing every point.
 */
using System.Numerics;
using Velkorin.Engine;
using Velkorin.Engine.Effects;
using Velkorin.Engine.Rendering;

namespace Velkorin.Game.Tests.Grass;

public sealed class GrassClearingTests
{
    /// <summary>
    /// Away from the origin, so a clearing that forgot to add the field's position to its points
    /// would miss them.
    /// </summary>
    private static readonly Vector3 FieldPlace = new(10, 0, 5);

    /// <summary>
    /// The distance is three-dimensional and the radius itself counts as inside. The point at (1,
    /// 3, 0) is √10 ≈ 3.16 from the centre and stays at radius 2, while (1, 1.5, 0) is √3.25 ≈ 1.80
    /// away and goes.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float, bool> Cases => new()
    {
        // point (relative to the field), clearing centre, radius, removed?
        { new Vector3(2, 0, 0), new Vector3(10, 0, 5), 2f, true },            // exactly at the radius
        { new Vector3(2, 0, 0), new Vector3(10, 0, 5), 1.99f, false },
        { new Vector3(1, 3, 0), new Vector3(10, 0, 5), 2f, false },           // close on the ground, but far above
        { new Vector3(1, 1.5f, 0), new Vector3(10, 0, 5), 2f, true },         // within the sphere diagonally
        { new Vector3(0, 0, 0), new Vector3(10, 0, 5), 0f, true },            // radius 0 takes the point at the centre
        { new Vector3(0.01f, 0, 0), new Vector3(10, 0, 5), 0f, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_point_goes_when_its_world_position_lies_in_the_clearing_sphere(Vector3 point, Vector3 center, float radius, bool removed)
    {
        var scene = new GrassScene();
        var field = scene.GroundField(FieldPlace, point);

        field.ClearGrass(center, radius);

        Assert.Equal(removed ? 0 : 1, field.currentGrassAmount);
        Assert.Equal(removed ? 0 : 1, field.positions.Count);
    }

    [Fact]
    public void A_turned_and_scaled_field_is_tested_as_if_it_were_only_moved()
    {
        var scene = new GrassScene();
        var field = scene.GroundField(FieldPlace, new Vector3(2, 0, 0));
        // With a quarter turn and a scale of 3 the point is drawn 6 m from the field along z, but
        // its stored place is 2 m along x. The two lie about 6.3 m apart, so a 0.5 m clearing
        // cannot reach both.
        field.Object.LocalRotation = Placement.Yaw(90);
        field.Object.LocalScale = new Vector3(3);

        // Where the point is drawn after the turn and scale: nothing goes.
        field.ClearGrass(field.Object.PointToWorld(new Vector3(2, 0, 0)), 0.5f);
        Assert.Equal(1, field.currentGrassAmount);

        // The field's position plus the stored point: it goes.
        field.ClearGrass(FieldPlace + new Vector3(2, 0, 0), 0.5f);
        Assert.Equal(0, field.currentGrassAmount);
    }

    [Fact]
    public void The_five_lists_lose_the_same_points_and_the_indices_are_renumbered()
    {
        var scene = new GrassScene();
        var field = scene.GroundField(FieldPlace, GrassScene.Row(10));

        field.ClearGrass(FieldPlace + new Vector3(2, 0, 0), 1f);   // takes 1, 2, 3
        field.ClearGrass(FieldPlace + new Vector3(8.5f, 0, 0), 0.6f); // takes 8, 9

        float[] expected = [0, 4, 5, 6, 7];
        Assert.Equal(5, field.currentGrassAmount);
        // Each list holds the point's original number in its own form: x as it is, red as a
        // thousandth, length Y plus one. Turning them all back to the same five numbers proves
        // that no list slipped against the others.
        Assert.Equal(expected, field.positions.Select(p => p.X));
        Assert.Equal(expected, field.colors.Select(c => MathF.Round(c.R * 1000)));
        Assert.Equal(expected, field.length.Select(l => l.Y - 1));
        Assert.Equal(5, field.normals.Count);
        Assert.Equal([0, 1, 2, 3, 4], field.indicies);
        Assert.Equal([0, 1, 2, 3, 4], field.mesh!.Indices.ToArray());
    }

    [Fact]
    public void Each_removed_point_throws_ten_cut_particles_where_the_point_stood()
    {
        var scene = new GrassScene();
        var points = GrassScene.Row(10);
        points[3] = new Vector3(3, 0, 2); // off the row's line, so the emitter's turned frame shows
        var field = scene.GroundField(FieldPlace, points);
        var emitter = field.Object.GetInChildren<ParticleEmitter>()!;

        // Point 6 is 3 m from the centre and goes, point 7 is 4 m away and stays, and point 3 goes
        // at 2 m off the line. Seven points at ten particles each make 70.
        field.ClearGrass(FieldPlace + new Vector3(3, 0, 0), 3.5f); // takes 0 … 6

        Assert.Equal(70, emitter.LiveCount);
        var atPoint3 = 0;
        foreach (var particle in emitter.Particles)
        {
            if (Vector3.Distance(particle.Position, FieldPlace + new Vector3(3, 0, 2)) < 1e-4f)
            {
                atPoint3++;
            }
        }

        Assert.Equal(10, atPoint3);
    }

    [Fact]
    public void A_clearing_that_removes_points_builds_one_new_mesh_and_one_that_removes_none_changes_nothing()
    {
        var scene = new GrassScene();
        var field = scene.GroundField(FieldPlace, GrassScene.Row(10));
        var holder = field.Object.Get<PointMeshHolder>()!;
        var renderer = field.Object.Get<ComputeGrass.GrassComputeScript>()!;
        var emitter = field.Object.GetInChildren<ParticleEmitter>()!;
        var original = field.mesh;

        // Takes points 0, 1 and 2, which leaves seven and throws 30 particles.
        field.ClearGrass(FieldPlace, 2.5f);

        var rebuilt = field.mesh;
        Assert.NotSame(original, rebuilt);
        Assert.Same(rebuilt, holder.Mesh);
        Assert.Equal("Grass Mesh - Field", rebuilt!.Name);
        Assert.Equal(7, rebuilt.VertexCount);
        Assert.True(renderer.isMeshModified);

        // Lowered by hand, so that the same clearing, which now finds nothing, would show if it
        // raised the flag again. The particle count staying at 30 shows the same for the emitter.
        renderer.isMeshModified = false;
        field.ClearGrass(FieldPlace, 2.5f);

        Assert.Same(rebuilt, field.mesh);
        Assert.False(renderer.isMeshModified);
        Assert.Equal(30, emitter.LiveCount);

        // A replaced mesh shows the lists it was built over: it still reads, at most what they hold now.
        field.ClearGrass(FieldPlace + new Vector3(9, 0, 0), 0.5f);
        // Points 3 to 8 are left by now. The old mesh was made over ten points, yet it reads just
        // these six.
        Assert.Equal(field.positions, original!.Positions.ToArray());
    }

    [Fact]
    public void A_point_above_the_stored_count_is_left_out_of_every_clearing()
    {
        var scene = new GrassScene();
        var field = scene.GroundField(FieldPlace, GrassScene.Row(4));
        // Only the first two points count as stored from here on, although the lists still hold
        // four.
        field.currentGrassAmount = 2;

        field.ClearGrass(FieldPlace, 100f);

        Assert.Equal(0, field.currentGrassAmount);
        // Points 2 and 3 lie well within the 100 m but are not tested; they move to the front. The
        // indices follow the length of the list, two, and not the count, which is 0.
        Assert.Equal([2f, 3f], field.positions.Select(p => p.X));
        Assert.Equal([0, 1], field.indicies);
    }

    [Fact]
    public void The_tall_grass_field_clears_alike_and_throws_its_particles_at_the_point_itself()
    {
        var scene = new GrassScene();
        var field = scene.TallField(FieldPlace, new Vector3(0, 0, 0), new Vector3(1, 0.5f, 2), new Vector3(6, 0, 0));
        var emitter = field.Object.GetInChildren<ParticleEmitter>()!;
        var renderer = field.Object.Get<ComputeGrassV2.GrassRenderer>()!;

        field.ClearGrass(FieldPlace + new Vector3(1, 0.5f, 2), 0.1f);

        Assert.Equal(2, field.currentGrassAmount);
        Assert.Equal([0, 1], field.indices);
        Assert.True(renderer.isMeshModified);
        Assert.Equal(10, emitter.LiveCount);
        Assert.True(emitter.IsPlaying);
        Assert.All(emitter.Particles.ToArray(), p => Assert.True(Vector3.Distance(p.Position, FieldPlace + new Vector3(1, 0.5f, 2)) < 1e-4f));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_large_field_is_cut_for_the_first_time_without_making_new_point_arrays(bool tall)
    {
        // The arrays a cut rebuilds the mesh in come with the field, at its size: 20 000 points in five of them
        // would be about 880 KB, made in the middle of a fight.
        var scene = new GrassScene();
        // Gives back the clearing method bound to a finished field, so that building the field
        // stays outside the measured part.
        Action<Vector3, float> Field(Vector3[] points) => tall
            ? scene.TallField(Vector3.Zero, points).ClearGrass
            : scene.GroundField(Vector3.Zero, points).ClearGrass;
        Field(GrassScene.Row(8))(new Vector3(3, 0, 0), 0.1f); // code paths warmed on a small field
        var cut = Field(GrassScene.Row(20_000));

        // Counts this thread's allocations only, so tests running on other threads do not disturb
        // the figure.
        var before = GC.GetAllocatedBytesForCurrentThread();
        cut(new Vector3(5, 0, 0), 0.1f);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The limit is 65,536 bytes. One new array of 20,000 positions at 12 bytes each would
        // already take 240,000, so a single one fails the test.
        Assert.True(allocated < 64 * 1024, $"the first cut allocated {allocated} bytes");
    }

    [Fact]
    public void RecalculateCentroid_puts_the_field_at_the_mean_of_its_stored_points_and_shifts_them_by_it()
    {
        var scene = new GrassScene();
        var field = scene.TallField(FieldPlace, new Vector3(0, 0, 0), new Vector3(4, 0, 2), new Vector3(2, 3, 4));

        field.RecalculateCentroid();

        // The mean is (0 + 4 + 2) / 3 = 2, (0 + 0 + 3) / 3 = 1 and (0 + 2 + 4) / 3 = 2. It
        // replaces the field's position outright; the old FieldPlace does not enter into it.
        Assert.Equal(new Vector3(2, 1, 2), field.Object.Position);
        Assert.Equal([new Vector3(-2, -1, -2), new Vector3(2, -1, 0), new Vector3(0, 2, 2)], field.positions);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_run_of_cuts_takes_the_same_points_as_testing_every_point(bool tall)
    {
        // Random points over 30 × 20 m with some standing on the same spot, cut by circles that take nothing, lie
        // across the field's edge, come twice before a frame, follow a change the field did not make, and take all.
        var random = new Random(7);
        var points = new Vector3[3000];
        for (var i = 0; i < points.Length; i++)
        {
            // Every fiftieth point repeats the one before it, which gives 60 pairs on the same
            // spot. Both points of a pair must go in the same cut.
            points[i] = i % 50 == 49 ? points[i - 1] : new Vector3(random.NextSingle() * 30, random.NextSingle(), random.NextSingle() * 20);
        }

        var scene = new GrassScene();
        var place = new Vector3(-40, 1, 300);
        var shift = Vector3.Zero;
        ComputeGrass.GrassPainter? ground = tall ? null : scene.GroundField(place, points);
        ComputeGrassV2.GrassPainter? high = tall ? scene.TallField(place, points) : null;
        // Fetched once and read after every cut, so the field has to change these lists in place;
        // a new list would leave the test looking at the old one.
        var positions = tall ? high!.positions : ground!.positions;
        var colors = tall ? high!.colors : ground!.colors;
        var emitter = (tall ? high!.Object : ground!.Object).GetInChildren<ParticleEmitter>()!;
        // The reference: the red value numbers the points, so even two on the same spot can be
        // told apart and their order checked.
        var expected = points.Select((p, k) => (Position: p, Red: k / 1000f)).ToList();
        (float X, float Z, float Radius, bool StepAfter)[] cuts =
        [
            (15, 10, 3, true), (15, 10, 3, true), (100, 10, 5, true), (0, 0, 4, true), (30, 20, 2.5f, false),
            (15, 0, 1.5f, false), (7, 12, 0.7f, true), (20, 5, 6, true), (-1, 10, 1, true), (15, 10, 40, true),
        ];

        for (var c = 0; c < cuts.Length; c++)
        {
            if (c == 7)
            {
                // The field moved to the middle of its stored points, which shift by it: the lists changed without a cut.
                var old = positions[0];
                if (tall) high!.RecalculateCentroid(); else ground!.RecalculateCentroid();
                // Recalculating also moves the field, so its place is read again, and the shift is
                // taken from how far the first point moved. Without both, the reference would no
                // longer match the field.
                place = tall ? high!.Object.Position : ground!.Object.Position;
                shift = positions[0] - old;
                expected = expected.Select(e => (e.Position + shift, e.Red)).ToList();
            }

            var (x, z, radius, stepAfter) = cuts[c];
            // The shift keeps the circles where they were relative to the points: after the
            // recalculation, (20, 5) still means the same patch of grass.
            var center = place + shift + new Vector3(x, 0.5f, z);
            // Read just before the cut, because frames stepped since the last one may have let
            // particles die.
            var particles = emitter.LiveCount;
            var before = expected.Count;
            expected.RemoveAll(e => Vector3.Distance(center, place + e.Position) <= radius);
            if (tall) high!.ClearGrass(center, radius); else ground!.ClearGrass(center, radius);

            // A cut may leave the lists' moves running after it returns; reading them directly waits first.
            if (tall) high!.FinishCut(); else ground!.FinishCut();
            // Fetched anew each time, since a cut that removes points puts another mesh in the
            // field.
            var mesh = tall ? high!.mesh! : ground!.mesh!;
            Assert.Equal(expected.Select(e => e.Position), positions);
            Assert.Equal(expected.Select(e => e.Red), colors.Select(k => k.R));
            Assert.Equal(expected.Select(e => e.Position), mesh.Positions.ToArray());
            Assert.Equal(Enumerable.Range(0, expected.Count), mesh.Indices.ToArray());
            Assert.Equal(Bounds.FromPoints(mesh.Positions), mesh.Bounds);
            // Ten particles a removed point are added to those still alive, up to 8000 in all; the
            // larger cuts would otherwise go past what the emitter holds.
            Assert.Equal(Math.Min(8000, particles + (10 * (before - expected.Count))), emitter.LiveCount);
            // Two cuts in the list skip the step, so three in a row, at (30, 20), (15, 0) and (7,
            // 12), fall within one frame.
            if (stepAfter)
            {
                scene.Host.Step();
            }
        }

        // The last circle has a radius of 40 around the middle, while the farthest corner of the
        // 30 × 20 m patch is about 18 m away, so nothing may be left.
        Assert.Empty(positions);
    }
}
