namespace Velkorin.Game.Tests.Grass;

public sealed class LivePointsTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(63)]
    [InlineData(64)]
    [InlineData(65)]
    [InlineData(1000)]
    public void Current_indices_follow_the_ids_taken_out_in_any_order(int count)
    {
        // Against a list of the live ids: every index, every id and the next live id, after each removal, including
        // whole words emptied and the last id of a word that is not full.
        var random = new Random(count);
        var live = new LivePoints();
        live.Reset(count);
        var expected = Enumerable.Range(0, count).ToList();
        while (expected.Count > 0)
        {
            var id = random.Next(3) == 0 ? expected[^1] : expected[random.Next(expected.Count)];
            live.Remove(id);
            expected.Remove(id);

            Assert.Equal(expected.Count, live.Count);
            for (var index = 0; index < expected.Count; index++)
            {
                Assert.Equal(expected[index], live.IdAt(index));
                Assert.Equal(index, live.Below(expected[index]));
            }

            Assert.False(live.IsLive(id));
            var next = expected.FirstOrDefault(e => e > id, count);
            Assert.Equal(next, live.NextFrom(id));
        }

        Assert.Equal(count, live.NextFrom(0));
    }
}
