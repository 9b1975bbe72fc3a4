using System.Numerics;
using Velkorin.Engine.Rendering;

namespace Velkorin.Game.Tests.Grass;

public sealed class GrassListCrewTests
{
    [Fact]
    public void Every_move_of_every_round_runs_once_whoever_takes_it()
    {
        // Rounds of 0 to 9 moves, some woken long before they run and some right away, so helpers that wake late
        // meet a later round: a move taken twice, lost, or taken from the wrong round shows in the counts.
        GrassListCrew.Start();
        var counting = Enumerable.Range(0, 9).Select(_ => new CountingMove()).ToArray();
        var moves = counting.Cast<ListMove>().ToArray();
        var random = new Random(5);
        var expected = new int[moves.Length];
        var helpersBefore = GrassListCrew.HelperMoves;
        for (var round = 0; round < 400; round++)
        {
            var count = random.Next(moves.Length + 1);
            var woken = GrassListCrew.TryWake();
            if (random.Next(2) == 0)
            {
                Thread.SpinWait(random.Next(20_000));
            }

            if (woken)
            {
                GrassListCrew.Run(moves.AsSpan(0, count));
            }
            else
            {
                // Another test's field holds the crew: nothing to check in this round.
                continue;
            }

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
    public void A_move_that_throws_is_reported_after_the_others_ran_and_the_crew_goes_on()
    {
        GrassListCrew.Start();
        if (GrassListCrew.HelperCount == 0)
        {
            return;
        }

        var before = new CountingMove();
        var after = new CountingMove();
        ListMove[] moves = [before, new ThrowingMove(), after];
        while (!GrassListCrew.TryWake())
        {
            Thread.Yield();
        }

        var error = Assert.Throws<InvalidOperationException>(() => GrassListCrew.Run(moves));
        Assert.IsType<ArithmeticException>(error.InnerException);
        Assert.Equal((1, 1), (before.Runs, after.Runs));

        while (!GrassListCrew.TryWake())
        {
            Thread.Yield();
        }

        GrassListCrew.Run([before]);
        Assert.Equal(2, before.Runs);
    }

    [Fact]
    public void A_large_field_cut_with_the_crew_leaves_the_lists_of_a_cut_by_one_thread()
    {
        // 60 000 points (about 3 MB of lists): cuts near the start move nearly all of it with the crew, a cut near
        // the end moves too little and goes alone; a cut that finds nothing only gives the crew back. Runs until
        // helpers have taken part (another test's field may hold the crew for a while).
        var random = new Random(11);
        var crewLists = Lists.Make(60_000, random);
        var aloneLists = crewLists.Copy();
        var cut = new PointListCut<ColorRgba>();
        var helpersBefore = GrassListCrew.HelperMoves;
        GrassListCrew.Start();
        for (var round = 0; round < 300 && (round < 12 || GrassListCrew.HelperMoves == helpersBefore); round++)
        {
            var n = crewLists.Positions.Count;
            var removed = (round % 6) switch
            {
                0 => [],
                1 => Enumerable.Range(n - 30, 30).Reverse().ToList(),
                2 => Enumerable.Range(0, n).Where(_ => random.Next(400) == 0).Reverse().ToList(),
                _ => Enumerable.Range(random.Next(200), 25).Select(i => i * 7).Reverse().ToList(),
            };

            cut.Begin(n);
            cut.Remove(removed, crewLists.Positions, crewLists.Colors, crewLists.Normals, crewLists.Sizes, crewLists.Indices);
            GrassPointLists.RemoveFound(removed, aloneLists.Positions, aloneLists.Colors, aloneLists.Normals, aloneLists.Sizes, aloneLists.Indices);
            crewLists.AssertEqual(aloneLists);
            Assert.True(crewLists.Indices.SequenceEqual(Enumerable.Range(0, crewLists.Positions.Count)), "indices do not count up");
        }

        if (GrassListCrew.HelperCount > 0)
        {
            Assert.True(GrassListCrew.HelperMoves > helpersBefore, "No helper ever took a move.");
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
