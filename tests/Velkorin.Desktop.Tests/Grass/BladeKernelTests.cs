/*
 * Grows grass blades with the compute kernel on a GL device and checks the triangles read back on
 * the CPU. A test opens a device through BladeKernelRun.With, lays out root points with Grid, sets
 * the kernel's floats and its _GrassDetail vector, then calls Grow for an eye and a target and
 * asserts on the returned triangles. Settings stay on the run's program between Grow calls, so a
 * test changes one value and compares two runs that are otherwise alike. The later tests also pit
 * GrowInCells, which goes through GrassCells, against the run over the whole list.
 */
using System.Numerics;
using Velkorin.Desktop.Gpu;

namespace Velkorin.Desktop.Tests.Grass;

/// <summary>What the blade kernels grow, read back from a real GL context.</summary>
[Collection("Window")]
public sealed class BladeKernelTests
{
    // A detail distance far beyond every camera here: every point grows all its blades.
    private static readonly Vector4 FullDetail = new(1000, 0, 0, 0);

    /// <summary>
    /// Lays side × side points on the ground, centred on the origin, with x running fastest, so a
    /// point's index is z * side + x. Grid(10, 0.5f) spans -2.25 to 2.25 on both axes. No two
    /// points coincide, and the caller owns the list and may edit it.
    /// </summary>
    private static List<Vector3> Grid(int side, float spacing)
    {
        var points = new List<Vector3>();
        for (var z = 0; z < side; z++)
        {
            for (var x = 0; x < side; x++)
            {
                points.Add(new Vector3((x - ((side - 1) * 0.5f)) * spacing, 0, (z - ((side - 1) * 0.5f)) * spacing));
            }
        }

        return points;
    }

    /// <summary>
    /// Creates a run whose blades neither sway nor lean and whose single triangles can be counted
    /// as blades. Callers override single values afterwards, which works because the settings are
    /// read when Grow runs.
    /// </summary>
    private static BladeKernelRun StraightBlades(GlGpuDevice device, IReadOnlyList<Vector3> points, string kernel = "GrassCompute", int blades = 6)
    {
        // One segment a blade: every triangle is a whole blade, from its base to its tip.
        var run = new BladeKernelRun(device, kernel, points, blades, segments: 1, capacity: points.Count * 36);
        run.Set("_GrassHeight", 1f);
        run.Set("_GrassRandomHeight", 0.25f);
        run.Set("_WindStrength", 0f);
        run.Set("_BladeForward", 0f);
        run.Set("_BladeRadius", 0.3f);
        // Fading starts 40 m from the camera, well beyond the tests that keep these two values, so
        // it can't shorten their blades.
        run.Set("_MinFadeDist", 40f);
        run.Set("_MaxFadeDist", 60f);
        // The x component is the detail distance and y the fall-off, where 0 counts as unset.
        // Tests that need thinning replace this vector after the run is made.
        device.SetKernelVector(run.Program, "_GrassDetail", FullDetail);
        return run;
    }

    [DisplayFact]
    public void Blades_stand_within_height_and_random_height_and_only_those_within_the_interactor_radius_bend_away_from_it()
    {
        BladeKernelRun.With(device =>
        {
            var run = StraightBlades(device, Grid(10, 0.5f));
            run.Set("_InteractorRadius", 1f);
            run.Set("_InteractorStrength", 5f);
            var eye = new Vector3(0, 7, -9);

            // No interactor has published a place yet: nothing bends.
            var upright = run.Grow(eye, Vector3.Zero);
            // Six blades for each of the 100 points shows that this eye sees the whole grid and
            // that nothing is culled or thinned. The comparison with the bent run relies on that.
            Assert.Equal(100 * 6, upright.Count);
            var heights = upright.Select(t => t.Tip.Y - t.Base.Y).ToArray();
            // A height of 1 with a random share of 0.25 gives 0.75 to 1.25; the 1e-4 only absorbs
            // float rounding.
            Assert.All(heights, h => Assert.InRange(h, 0.75f - 1e-4f, 1.25f + 1e-4f));
            Assert.True(heights.Max() - heights.Min() > 0.3f, "the random height is not used");
            Assert.All(upright, t => Assert.True(Horizontal(t.Tip - t.Base).Length() < 1e-4f, $"a blade at {t.Base} leans"));

            var mover = new Vector3(1, 0, 1);
            // Moves the interactor on the same program, so between the two runs nothing but its
            // place differs.
            device.SetKernelVector(run.Program, "_PositionMoving", new Vector4(mover, 0));
            var bent = run.Grow(eye, Vector3.Zero);
            // The base identifies a blade across the two runs. ToDictionary throws if two blades
            // share a base, and the lookup below throws if a base moved at all, so bending has to
            // leave the base exactly where it was.
            var before = upright.ToDictionary(t => t.Base);
            var inside = 0;
            foreach (var t in bent)
            {
                var was = before[t.Base];
                var away = Horizontal(t.Base - mover);
                // Distance is taken from the blade's own base, which the blade radius sets off
                // from the grid point, and compared with the _InteractorRadius of 1 set above.
                if ((t.Base - mover).Length() < 1f)
                {
                    inside++;
                    Assert.True(Vector2.Dot(Horizontal(t.Tip - t.Base), away) > 0, $"the blade at {t.Base} does not bend away from {mover}");
                    Assert.True(t.Tip.Y < was.Tip.Y, $"the bent blade at {t.Base} is not lower");
                }
                else
                {
                    // Exact equality: outside the radius the bend must be nothing, not merely
                    // small.
                    Assert.Equal(was.Tip, t.Tip);
                }
            }

            // Keeps the loop from passing without testing anything: at least 6 blades must have
            // been inside, and at most half of them, so both branches ran.
            Assert.InRange(inside, 6, bent.Count / 2);
        });
    }

    [DisplayFact]
    public void Blades_fade_out_between_the_two_fade_distances_and_none_grow_beyond()
    {
        BladeKernelRun.With(device =>
        {
            var run = StraightBlades(device, [Vector3.Zero]);
            // With no spread the six blades share one root, so they have one distance to the
            // camera and must report one identical fade.
            run.Set("_BladeRadius", 0f);
            run.Set("_MinFadeDist", 10f);
            run.Set("_MaxFadeDist", 20f);
            // The reference height is taken about 4.03 m away, sqrt(0.25 + 16), well before fading
            // starts at 10.
            var fullHeight = Height(run.Grow(new Vector3(0, 0.5f, -4), Vector3.Zero));

            float[] distances = [4, 10, 12, 15, 18, 19.5f];
            var fades = new List<float>();
            foreach (var d in distances)
            {
                var grown = run.Grow(Camera(d), Vector3.Zero);
                Assert.Equal(6, grown.Count);
                var fade = grown[0].Fade;
                Assert.All(grown, t => Assert.Equal(fade, t.Fade));
                // Fade scales the height: a blade at fade 0.5 stands half as tall as the
                // reference, compared to three decimals.
                Assert.Equal(fullHeight * fade, Height(grown), 3);
                fades.Add(fade);
            }

            // The distances 4 and 10 must both give exactly 1, so the near fade distance itself
            // still counts as unfaded.
            Assert.Equal([1f, 1f], fades.Take(2));
            // Pairs each fade from 10 m on with its successor (10 with 12, up to 18 with 19.5) and
            // asks for a strict fall.
            Assert.True(fades.Skip(1).Zip(fades.Skip(2)).All(p => p.First > p.Second), string.Join(", ", fades));
            Assert.Empty(run.Grow(Camera(20.5f), Vector3.Zero));
        });

        // Puts the eye 0.5 above the ground and solves for z so that the straight-line distance to
        // the origin is the one asked for: for 4, z is -sqrt(15.75), about -3.97. Distances under
        // 0.5 would give NaN.
        static Vector3 Camera(float distance) => new(0, 0.5f, -MathF.Sqrt((distance * distance) - 0.25f));

        // The root lies at height 0, so the highest tip is the height. Max throws on an empty
        // list, so this needs a run that grew something.
        static float Height(List<BladeTriangle> blades) => blades.Max(t => t.Tip.Y);
    }

    [DisplayFact]
    public void Triangles_per_point_fall_with_distance_and_far_points_thin_out_to_widened_single_triangles()
    {
        BladeKernelRun.With(device =>
        {
            const float detail = 20;
            // 78 is the full count for one point: 6 blades of 7 segments, with 2 * 7 - 1 = 13
            // triangles each. The buffer holds exactly that.
            var single = new BladeKernelRun(device, "GrassCompute", [Vector3.Zero], blades: 6, segments: 7, capacity: 78);
            // Pushes fading out past 400 m, so the counts below change through the detail distance
            // alone.
            single.Set("_MaxFadeDist", 500f);
            single.Set("_MinFadeDist", 400f);
            device.SetKernelVector(single.Program, "_GrassDetail", new Vector4(detail, 0, 0, 0));

            float[] distances = [0.5f, 3, 6, 10, 14, 19];
            var counts = distances.Select(d => single.Grow(new Vector3(0, 0.3f, -d), Vector3.Zero).Count).ToArray();

            Assert.Equal(78, counts[0]);
            // Equal neighbours are allowed, since detail falls in whole triangles and two
            // distances can give the same count.
            Assert.True(counts.Zip(counts.Skip(1)).All(p => p.First >= p.Second), string.Join(", ", counts));
            // Halfway to the detail distance at most 18 triangles may be left, an average of three
            // for each of the six blades; at 19 m, just short of it, one or two.
            Assert.InRange(counts[3], 1, 6 * 3);
            Assert.InRange(counts[^1], 1, 2);

            // Three detail distances out, about (1/3)² of the points stay, each one triangle, wider than near blades.
            var far = new BladeKernelRun(device, "GrassCompute", Grid(30, 0.2f), blades: 6, segments: 7, capacity: 900 * 78);
            far.Set("_MaxFadeDist", 500f);
            far.Set("_MinFadeDist", 400f);
            device.SetKernelVector(far.Program, "_GrassDetail", new Vector4(detail, 0, 0, 0));
            var kept = far.Grow(new Vector3(0, 1, -3 * detail), Vector3.Zero);
            // 900 / 9 is 100 points expected, and the bounds allow 60 to 150 because which points
            // stay is not an even pattern.
            Assert.InRange(kept.Count, 900 / 9 * 0.6, 900 / 9 * 1.5);
            // Takes the widest near triangle, so each kept far blade has to be wider than the
            // widest near one, not just than the average.
            var nearWidth = single.Grow(new Vector3(0, 0.3f, -0.5f), Vector3.Zero).Max(t => (t.Right - t.Left).Length());
            Assert.All(kept, t => Assert.True((t.Right - t.Left).Length() > nearWidth, "a thinned blade is not widened"));
        });
    }

    [DisplayFact]
    public void A_pulled_in_falloff_grows_single_triangles_from_nearer_on_and_leaves_the_nearest_points_and_the_thinning_alone()
    {
        BladeKernelRun.With(device =>
        {
            const float detail = 20;
            var single = new BladeKernelRun(device, "GrassCompute", [Vector3.Zero], blades: 6, segments: 7, capacity: 78);
            var far = new BladeKernelRun(device, "GrassCompute", Grid(30, 0.2f), blades: 6, segments: 7, capacity: 900 * 78);
            foreach (var run in new[] { single, far })
            {
                run.Set("_MaxFadeDist", 500f);
                run.Set("_MinFadeDist", 400f);
            }

            float[] distances = [0.5f, 3, 6, 10];
            // Writes the fall-off before each run, because the vector stays on the program and
            // would otherwise leak from one measurement into the next.
            int Count(BladeKernelRun run, float falloff, Vector3 eye)
            {
                device.SetKernelVector(run.Program, "_GrassDetail", new Vector4(detail, falloff, 0, 0));
                return run.Grow(eye, Vector3.Zero).Count;
            }

            int[] Near(float falloff) => distances.Select(d => Count(single, falloff, new Vector3(0, 0.3f, -d))).ToArray();

            // 0 is unset: the full fall-off, as 1.
            var full = Near(1);
            Assert.Equal(full, Near(0));
            var pulled = Near(0.25f);
            Assert.Equal(78, pulled[0]);
            // At 3, 6 and 10 m a fall-off of 0.25 leaves one triangle, while at 0.5 m the point
            // keeps its full 78.
            Assert.Equal([1, 1, 1], pulled.Skip(1));
            // Shows that the full fall-off still grew more than one triangle at 3 and 6 m, so the
            // pulled-in result there is a real change.
            Assert.True(full[1] > 1 && full[2] > 1, string.Join(", ", full));

            // Beyond the detail distance the same points stay.
            var eye = new Vector3(0, 1, -3 * detail);
            Assert.Equal(Count(far, 1, eye), Count(far, 0.25f, eye));
        });
    }

    [DisplayFact]
    public void Cutting_a_point_leaves_every_other_blade_as_it_was()
    {
        BladeKernelRun.With(device =>
        {
            var points = Grid(12, 0.4f);
            var run = StraightBlades(device, points);
            // Wind and forward lean are switched on so that the comparison also covers what they
            // add to a blade's shape.
            run.Set("_WindStrength", 0.05f);
            run.Set("_BladeForward", 0.38f);
            var eye = new Vector3(0, 6, -8);
            var before = run.Grow(eye, Vector3.Zero);

            // The cut renumbers every point after the removed one.
            points.RemoveAt(5);
            run.Upload(points);
            var after = run.Grow(eye, Vector3.Zero);

            Assert.Equal(before.Count - 6, after.Count);
            // Needs BladeTriangle to compare by value: each remaining blade must equal an earlier
            // one exactly, whatever order the kernel returns them in.
            var left = new HashSet<BladeTriangle>(before);
            Assert.All(after, t => Assert.Contains(t, left));
        });
    }

    [DisplayFact]
    public void The_kernel_run_over_the_visible_cells_grows_the_same_blades_as_over_every_point()
    {
        BladeKernelRun.With(device =>
        {
            // A 90 m field, a detail distance that thins most of it and a camera in one corner looking across.
            const float detail = 8, fade = 45, width = 0.06f, radius = 0.3f;
            var points = Grid(100, 0.9f);
            var run = StraightBlades(device, points);
            run.Set("_WindStrength", 0.05f);
            run.Set("_BladeForward", 0.38f);
            run.Set("_GrassWidth", width);
            run.Set("_MaxFadeDist", fade);
            run.Set("_MinFadeDist", 30f);
            device.SetKernelVector(run.Program, "_GrassDetail", new Vector4(detail, 0, 0, 0));
            var source = points.Select(p => new SourceVertex { position = p, uv = Vector2.One }).ToArray();
            // The arguments repeat the height, random height, width, radius, lean and wind set on
            // the run. Change one there and it must change here too, or the cells are culled for
            // blades of another size.
            var reach = GrassCells.Reach(1f, 0.25f, width, radius, 0.38f, 0.05f);

            (Vector3 Eye, Vector3 Target)[] views = [(new(-40, 3, -40), new(0, 0, 0)), (new(0, 12, 0), new(10, 0, 25)), (new(30, 2, 0), new(-10, 0, 3))];
            foreach (var (eye, target) in views)
            {
                // Puts the whole list back before the full run, since the previous round ended
                // with a run over cells.
                run.Upload(points);
                var everyPoint = run.Grow(eye, target);
                var cells = new GrassCells();
                var inCells = run.GrowInCells(points, cells, eye, target, fade, detail, reach);

                Assert.True(everyPoint.Count > 100, $"from {eye} only {everyPoint.Count} grow, too few to compare");
                // Sets ignore order and duplicates, so the count is compared as well; a point
                // listed in two cells would show up here.
                Assert.Equal(everyPoint.Count, inCells.Count);
                Assert.Equal(everyPoint.ToHashSet(), inCells.ToHashSet());
                // The cells must leave out more than half of the 10,000 points, otherwise equal
                // results would say nothing about culling.
                Assert.True(cells.VisiblePoints < points.Count / 2, $"from {eye} the cells list {cells.VisiblePoints} of {points.Count} points");
            }
        });
    }

    [DisplayFact]
    public void Culling_keeps_every_blade_that_reaches_into_the_view()
    {
        BladeKernelRun.With(device =>
        {
            // Very wide straight blades thinned and widened eightfold 40 m out (a detail distance of 5 m) fail a bound
            // that forgets the widening; narrow leaning, swaying, spreading blades at full detail one that forgets how
            // far they reach from their root.
            const float fade = 60;
            (float Width, float Forward, float Wind, float Radius, float Detail)[] looks = [(0.5f, 0, 0, 0, 5), (0.03f, 0.38f, 0.05f, 0.6f, 1000)];
            var points = Grid(120, 0.5f);
            foreach (var (width, forward, wind, radius, detail) in looks)
            {
                var run = StraightBlades(device, points);
                run.Set("_GrassWidth", width);
                run.Set("_BladeForward", forward);
                run.Set("_WindStrength", wind);
                run.Set("_BladeRadius", radius);
                run.Set("_MaxFadeDist", fade);
                run.Set("_MinFadeDist", 45f);
                device.SetKernelVector(run.Program, "_GrassDetail", new Vector4(detail, 0, 0, 0));
                var reach = GrassCells.Reach(1f, 0.25f, width, radius, forward, wind);

                // Blades depend on where the camera stands, not where it looks: the views all round one spot grow every
                // blade any of them can show.
                var eye = new Vector3(-5, 3, -8);
                var all = new HashSet<BladeTriangle>();
                for (var turn = 0; turn < 12; turn++)
                {
                    // Twelve steps of 30 degrees make a full circle. Each view aims 10 m out and 3
                    // m down, which is the eye's height, so it meets the ground.
                    var angle = turn * MathF.PI / 6;
                    all.UnionWith(run.Grow(eye, eye + new Vector3(MathF.Sin(angle) * 10, -3, MathF.Cos(angle) * 10)));
                }

                Vector3[] targets = [new(20, 0, 10), new(-30, 0, 5), new(0, 0, 30)];
                foreach (var target in targets)
                {
                    var view = Matrix4x4.CreateLookAt(eye, target, Vector3.UnitY) * BladeKernelRun.Projection;
                    // One corner in view is enough to count a blade as on screen.
                    var onScreen = all.Where(t => Shows(view, t.Left) || Shows(view, t.Right) || Shows(view, t.Tip)).ToList();
                    var culled = run.Grow(eye, target).ToHashSet();
                    var inCells = run.GrowInCells(points, new GrassCells(), eye, target, fade, detail, reach).ToHashSet();

                    // Guards the two checks below: enough blades must be on screen, and a single
                    // view must grow less than half of the union, so culling did take place.
                    Assert.True(onScreen.Count > 200 && culled.Count < all.Count / 2, $"towards {target}: {onScreen.Count} of {all.Count} on screen, {culled.Count} grown");
                    // Checks one direction only: a culled run may hold blades that are off screen,
                    // but may not miss one that shows.
                    Assert.All(onScreen, t => Assert.Contains(t, culled));
                    Assert.All(onScreen, t => Assert.Contains(t, inCells));
                }
            }
        });

        // Tests a corner in clip space, before the division by w: x = 2 with w = 4 is inside, x =
        // 5 with w = 4 is not. The lower limit on w drops corners behind or almost at the eye,
        // where the comparison means nothing. Depth is not tested.
        static bool Shows(Matrix4x4 viewProjection, Vector3 corner)
        {
            var clip = Vector4.Transform(new Vector4(corner, 1), viewProjection);
            return clip.W > 0.05f && MathF.Abs(clip.X) <= clip.W && MathF.Abs(clip.Y) <= clip.W;
        }
    }

    /// <summary>
    /// Drops the height, so a world z becomes the Y of the result; leaning and bending are measured
    /// in the ground plane.
    /// </summary>
    private static Vector2 Horizontal(Vector3 v) => new(v.X, v.Z);
}
