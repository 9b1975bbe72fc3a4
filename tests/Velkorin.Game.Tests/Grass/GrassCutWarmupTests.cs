namespace Velkorin.Game.Tests.Grass;

public sealed class GrassCutWarmupTests
{
    [Fact]
    public void The_scratch_cut_finds_and_moves_points()
    {
        // A warm-up whose search finds nothing compiles neither the lists' moves nor the box bookkeeping: the middle
        // four of the sixteen points must go.
        Assert.Equal(12, GrassCutWarmup.Run());
    }
}
