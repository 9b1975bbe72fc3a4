/*
 * Compares ObstacleGrid.Contains with a plain search through the obstacle list. Boxes and
 * cylinders are scattered over a ground, the grid is built from the same list, and 20,000 random
 * points are put to both; the first disagreement fails with its point. The generator starts from 7
 * in each case.
 */
using System.Numerics;
using Velkorin.Engine.Rendering;
using Velkorin.Engine.Timing;
using Velkorin.Scenes;

namespace Velkorin.Game.Tests.Game;

public sealed class ObstacleGridTests
{
    [Theory]
    [InlineData(40, 40, 30)]
    [InlineData(1000, 300, 256)]
    [InlineData(10, 10, 5)]
    public void The_grid_answers_like_a_test_against_every_obstacle(float width, float depth, int count)
    {
        var random = new GameRandom(7);
        var ground = new GroundLayout(width, depth, ColorRgba.FromHex("#5E8C3A"));
        var obstacles = new List<ObstacleLayout>();
        for (var i = 0; i < count; i++)
        {
            var at = new Vector3(random.Range(-width / 2, width / 2), 0, random.Range(-depth / 2, depth / 2));

            // Small and large ones, turned boxes among them, some reaching over the ground's edge.
            var size = random.Range(0.2f, width / 4);
            obstacles.Add(i % 2 == 0
                ? new ObstacleLayout(ObstacleKind.Box, at, new Vector3(size, 2, random.Range(0.2f, depth / 4)), 0, random.Range(-360f, 360f), default)
                : new ObstacleLayout(ObstacleKind.Cylinder, at, new Vector3(0, 2, 0), size / 2, 0, default));
        }

        var grid = new ObstacleGrid(ground, obstacles);
        var inside = 0;
        for (var i = 0; i < 20_000; i++)
        {
            // Points go 0.6 of the width and depth out from the middle while the ground ends at
            // 0.5: on a 40 wide ground, ±24 against ±20. Overhanging obstacles are thus asked
            // about too.
            var p = new Vector3(random.Range(-width * 0.6f, width * 0.6f), 0, random.Range(-depth * 0.6f, depth * 0.6f));
            var expected = obstacles.Exists(o => ObstacleGrid.Inside(o, p));

            Assert.True(expected == grid.Contains(p), $"the grid says {!expected} at {p}");
            inside += expected ? 1 : 0;
        }

        // Both answers must have come up, or a grid that gives one answer everywhere could pass.
        Assert.InRange(inside, 1, 19_999);
    }
}
