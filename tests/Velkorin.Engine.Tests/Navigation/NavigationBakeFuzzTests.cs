using System.Numerics;
using Velkorin.Engine.Navigation;

namespace Velkorin.Engine.Tests.Navigation;

/// <summary>
/// Thousands of seeded layouts of clustered, touching and overlapping obstacles: none may make the bake throw, and
/// every mesh must be well formed and cover the free ground.
/// </summary>
public class NavigationBakeFuzzTests
{
    public static TheoryData<string, int> Kinds => new()
    {
        { "piled", 500 },
        { "clustered", 1500 },
        { "touching", 1000 },
        { "overlapping", 1000 },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Seeded_layouts_bake_into_valid_meshes(string kind, int layouts)
    {
        var failures = new List<string>();
        for (var seed = 0; seed < layouts && failures.Count < 5; seed++)
        {
            var level = Generate(kind, seed);
            try
            {
                var problem = Inspect(level, level.Build(), seed);
                if (problem is not null)
                {
                    failures.Add($"{kind} {seed}: {problem}");
                }
            }
            catch (InvalidOperationException e)
            {
                failures.Add($"{kind} {seed}: {e.Message}");
            }
        }

        Assert.True(failures.Count == 0, string.Join(Environment.NewLine, failures));
    }

    private static TestLevel Generate(string kind, int seed)
    {
        var random = new Random((seed * 7919) + kind.Length);
        // Small fields keep thousands of bakes within seconds; coarse outline tolerances keep the polygons light
        // without making the geometry any kinder.
        var size = 12f + (random.NextSingle() * 40f);
        var level = new TestLevel(random.Next(4) == 0 ? 0.25f : 0.5f).Ground(Vector2.Zero, new Vector2(size, size * (0.5f + random.NextSingle())));
        level.Builder.OutlineTolerance = random.Next(3) switch { 0 => 0.005f, 1 => 0.02f, _ => 0.08f };
        var count = 4 + random.Next(20);
        switch (kind)
        {
            case "piled":
                // One dense pile of many obstacles running over the border, boxes turned to a few shared angles so
                // that their sides run parallel and nearly on one line, and thin walls: the kind of layout on which
                // inexact predicates once contradicted each other.
                var yaws = new float[1 + random.Next(3)];
                for (var y = 0; y < yaws.Length; y++)
                {
                    yaws[y] = random.NextSingle() * 360f;
                }

                var pile = new Vector2(random.NextSingle(), random.NextSingle() * 0.3f) * size;
                var spread = 6f + (random.NextSingle() * 14f);
                var piled = 20 + random.Next(30);
                for (var i = 0; i < piled; i++)
                {
                    var at = pile + (new Vector2(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f) * spread * 2f);
                    if (random.Next(2) == 0)
                    {
                        level.Cylinder(TestLevel.At(at.X, at.Y), 0.3f + (random.NextSingle() * 4.5f));
                    }
                    else
                    {
                        var half = new Vector2(0.4f + (random.NextSingle() * 8f), random.Next(3) == 0 ? 0.2f + (random.NextSingle() * 0.4f) : 0.3f + (random.NextSingle() * 7f));
                        level.Box(TestLevel.At(at.X, at.Y), half, random.Next(4) == 0 ? random.NextSingle() * 360f : yaws[random.Next(yaws.Length)]);
                    }
                }

                break;
            case "clustered":
                // A few tight heaps of boxes and cylinders, as rocks and walls pile up in a level.
                var heaps = 1 + random.Next(4);
                for (var i = 0; i < count; i++)
                {
                    var heap = new Vector2(Hash(seed, i % heaps) * size, Hash(seed + 1, i % heaps) * size);
                    var at = heap + (new Vector2(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f) * 8f);
                    AddRandom(level, random, at, 0.2f + (random.NextSingle() * 3f));
                }

                break;
            case "touching":
                // Boxes on a coarse lattice whose grown rims meet edge to edge, cylinders tangent to them, and
                // exact duplicates.
                var cell = 1f + (random.Next(6) * 0.5f);
                for (var i = 0; i < count; i++)
                {
                    var at = new Vector2(random.Next((int)(size / cell)) * cell, random.Next((int)(size / cell)) * cell);
                    var half = (cell * 0.5f) - level.AgentRadius;
                    switch (random.Next(4))
                    {
                        case 0:
                            level.Box(TestLevel.At(at.X, at.Y), new Vector2(MathF.Max(half, 0.1f)), random.Next(2) * 90f);
                            break;
                        case 1:
                            level.Cylinder(TestLevel.At(at.X, at.Y), MathF.Max(half, 0.1f));
                            break;
                        case 2:
                            level.Box(TestLevel.At(at.X, at.Y), new Vector2(cell, 0.2f), random.Next(8) * 45f);
                            level.Box(TestLevel.At(at.X, at.Y), new Vector2(cell, 0.2f), random.Next(8) * 45f);
                            break;
                        default:
                            level.Cylinder(TestLevel.At(at.X + cell, at.Y), cell - level.AgentRadius);
                            break;
                    }
                }

                break;
            default:
                // Large shapes across each other and across the border, thin walls through one point.
                for (var i = 0; i < count; i++)
                {
                    var at = new Vector2((random.NextSingle() * 1.2f) - 0.1f, (random.NextSingle() * 1.2f) - 0.1f) * size;
                    AddRandom(level, random, at, 0.3f + (random.NextSingle() * size * 0.2f));
                }

                break;
        }

        return level;
    }

    private static void AddRandom(TestLevel level, Random random, Vector2 at, float scale)
    {
        if (random.Next(2) == 0)
        {
            level.Cylinder(TestLevel.At(at.X, at.Y), scale);
        }
        else
        {
            var half = new Vector2(scale, 0.05f + (random.NextSingle() * scale));
            level.Box(TestLevel.At(at.X, at.Y), half, random.NextSingle() * 360f);
        }
    }

    private static float Hash(int seed, int i) => new Random((seed * 31) + i).NextSingle();

    private static string? Inspect(TestLevel level, NavigationMesh mesh, int seed) =>
        MeshFaults.StructureFault(mesh) ?? MeshFaults.CoverageFault(level, mesh, 60, seed);
}
