using System.Numerics;
using Velkorin.Engine.Effects;
using Velkorin.Engine.Rendering;

namespace Velkorin.Game.Tests.Grass;

public sealed class GrassListCrewTests
{
    [Fact]
    public void Every_move_of_every_round_runs_once_whoever_takes_it()
    {
        // Rounds of 1 to 8 moves, waited for at once or after a while, so the waiting thread takes some moves itself
        // and helpers that pick a round up late meet a later one: a move taken twice, lost, or taken from the wrong
        // round shows in the counts.
        GrassListCrew.Start();
        var counting = Enumerable.Range(0, 8).Select(_ => new CountingMove()).ToArray();
        var moves = counting.Cast<ListMove>().ToArray();
        var round = new ListMoveRound();
        var random = new Random(5);
        var expected = new int[moves.Length];
        var helpersBefore = GrassListCrew.HelperMoves;
        for (var r = 0; r < 400; r++)
        {
            var count = 1 + random.Next(moves.Length);
            if (!GrassListCrew.TryPost(moves.AsSpan(0, count), round))
            {
                // Another test's field holds the crew: nothing to check in this round.
                continue;
            }

            if (random.Next(2) == 0)
            {
                Thread.SpinWait(random.Next(20_000));
            }

            round.Wait();
            Assert.False(round.IsPending);
            for (var k = 0; k < count; k++)
            {
                expected[k]++;
            }

            Assert.Equal(expected, counting.Select(m => m.Runs).ToArray());
        }

        if (GrassListCrew.HelperCount > 0)
        {
            Assert.True(GrassListCrew.HelperMoves > helpersBefore, "No helper ever took a move.");
        }
    }

    [Fact]
    public void A_move_that_throws_is_reported_once_after_the_others_ran_and_the_crew_goes_on()
    {
        GrassListCrew.Start();
        if (GrassListCrew.HelperCount == 0)
        {
            return;
        }

        var before = new CountingMove();
        var after = new CountingMove();
        var round = new ListMoveRound();
        ListMove[] moves = [before, new ThrowingMove(), after];
        Post(moves, round);

        var error = Assert.Throws<InvalidOperationException>(round.Wait);
        Assert.IsType<ArithmeticException>(error.InnerException);
        Assert.Equal((1, 1), (before.Runs, after.Runs));
        round.Wait();

        Post([before], round);
        round.Wait();
        Assert.Equal(2, before.Runs);
    }

    [Fact]
    public void A_large_field_cut_left_to_the_crew_reads_back_as_a_cut_by_one_thread()
    {
        // 60 000 points (about 3 MB of lists): cuts near the start move nearly all of it after the cut returns, a cut
        // near the end moves too little and goes at once; the lists are read right after the wait. Runs until some
        // cut was still moving when it returned (another test's field may hold the crew for a while).
        var random = new Random(11);
        var crewLists = Lists.Make(60_000, random);
        var aloneLists = crewLists.Copy();
        var cut = new PointListCut<ColorRgba>();
        var left = 0;
        GrassListCrew.Start();
        for (var round = 0; round < 300 && (round < 12 || (left == 0 && GrassListCrew.HelperCount > 0)); round++)
        {
            var n = crewLists.Positions.Count;
            var removed = (round % 6) switch
            {
                0 => [],
                1 => Enumerable.Range(n - 30, 30).Reverse().ToList(),
                2 => Enumerable.Range(0, n).Where(_ => random.Next(400) == 0).Reverse().ToList(),
                _ => Enumerable.Range(random.Next(200), 25).Select(i => i * 7).Reverse().ToList(),
            };

            cut.Remove(removed, crewLists.Positions, crewLists.Colors, crewLists.Normals, crewLists.Sizes, crewLists.Indices);
            Assert.Equal(n - removed.Count, crewLists.Positions.Count);
            left += cut.IsPending ? 1 : 0;
            cut.Finish();
            GrassPointLists.RemoveFound(removed, aloneLists.Positions, aloneLists.Colors, aloneLists.Normals, aloneLists.Sizes, aloneLists.Indices);
            crewLists.AssertEqual(aloneLists);
            Assert.True(crewLists.Indices.SequenceEqual(Enumerable.Range(0, crewLists.Positions.Count)), "indices do not count up");
        }

        if (GrassListCrew.HelperCount > 0)
        {
            Assert.True(left > 0, "No cut was left to the crew.");
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Cuts_of_a_large_field_in_a_row_each_see_the_last_one_closed_up(bool tall)
    {
        // 40 000 points in a 200 × 200 m square: each cut near the start leaves megabytes to move after it returns,
        // and the next one, at once, reads the lists (the particles stand on the points it finds) and moves them
        // again. What is left, and where the particles stand, is what testing every point gives.
        var points = new Vector3[40_000];
        for (var i = 0; i < points.Length; i++)
        {
            points[i] = new Vector3(i % 200, 0, i / 200);
        }

        var scene = new GrassScene(withDevice: false);
        ComputeGrass.GrassPainter? ground = tall ? null : scene.GroundField(Vector3.Zero, points);
        ComputeGrassV2.GrassPainter? high = tall ? scene.TallField(Vector3.Zero, points) : null;
        var emitter = (tall ? high!.Object : ground!.Object).GetInChildren<ParticleEmitter>()!;
        var expected = points.ToList();
        var thrown = new List<Vector3>();
        for (var c = 0; c < 12; c++)
        {
            var center = new Vector3(10 + (c * 7), 0, 3 + (c % 3));
            var radius = 2.5f;
            thrown.AddRange(expected.Where(p => Vector3.Distance(center, p) <= radius));
            expected.RemoveAll(p => Vector3.Distance(center, p) <= radius);
            if (tall) high!.ClearGrass(center, radius); else ground!.ClearGrass(center, radius);
        }

        if (tall) high!.FinishCut(); else ground!.FinishCut();
        var positions = tall ? high!.positions : ground!.positions;
        var indices = tall ? high!.indices : ground!.indicies;
        Assert.Equal(expected, positions);
        Assert.Equal(Enumerable.Range(0, expected.Count), indices);

        // Ten particles where each removed point stood (the points lie on whole metres).
        static (float, float, float) Key(Vector3 p) => (MathF.Round(p.X), MathF.Round(p.Y), MathF.Round(p.Z));
        var stood = emitter.Particles.ToArray().Select(p => Key(p.Position)).Order();
        Assert.Equal(thrown.SelectMany(p => Enumerable.Repeat(Key(p), 10)).Order(), stood);
    }

    private static void Post(ListMove[] moves, ListMoveRound round)
    {
        while (!GrassListCrew.TryPost(moves, round))
        {
            Thread.Yield();
        }
    }

    private sealed record Lists(List<Vector3> Positions, List<ColorRgba> Colors, List<Vector3> Normals, List<Vector2> Sizes, List<int> Indices)
    {
        public static Lists Make(int n, Random random)
        {
            float Next() => (float)random.NextDouble();
            return new Lists(
                Enumerable.Range(0, n).Select(_ => new Vector3(Next(), Next(), Next())).ToList(),
                Enumerable.Range(0, n).Select(_ => new ColorRgba(Next(), Next(), Next(), Next())).ToList(),
                Enumerable.Range(0, n).Select(_ => new Vector3(Next(), Next(), Next())).ToList(),
                Enumerable.Range(0, n).Select(_ => new Vector2(Next(), Next())).ToList(),
                Enumerable.Range(0, n).ToList());
        }

        public Lists Copy() => new([.. Positions], [.. Colors], [.. Normals], [.. Sizes], [.. Indices]);

        public void AssertEqual(Lists other)
        {
            Assert.True(Positions.SequenceEqual(other.Positions), "positions differ");
            Assert.True(Colors.SequenceEqual(other.Colors), "colours differ");
            Assert.True(Normals.SequenceEqual(other.Normals), "normals differ");
            Assert.True(Sizes.SequenceEqual(other.Sizes), "sizes differ");
            Assert.True(Indices.SequenceEqual(other.Indices), "indices differ");
        }
    }

    private sealed class CountingMove : ListMove
    {
        private int _runs;

        public int Runs => Volatile.Read(ref _runs);

        public override void Run() => Interlocked.Increment(ref _runs);
    }

    private sealed class ThrowingMove : ListMove
    {
        public override void Run() => throw new ArithmeticException("test");
    }
}
