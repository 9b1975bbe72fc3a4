using System.Numerics;
using System.Text.Json;
using Velkorin.Engine.Navigation;

namespace Velkorin.Engine.Tests.Navigation;

/// <summary>
/// A level for navigation tests: the builder input plus the exact shapes of its obstacles, so tests can check
/// the baked mesh against the real geometry rather than against itself.
/// </summary>
internal sealed class TestLevel
{
    private readonly List<(Vector2 Center, Vector2 Half, float Yaw, bool Circle)> _obstacles = [];
    private bool _hasGround;

    public TestLevel(float agentRadius = 0.5f)
    {
        Builder = new NavigationMeshBuilder { AgentRadius = agentRadius };
        AgentRadius = agentRadius;
    }

    public NavigationMeshBuilder Builder { get; }

    /// <summary>The obstacles as added: centre, half sizes (the radius twice for a cylinder), yaw, and whether round.</summary>
    public IReadOnlyList<(Vector2 Center, Vector2 Half, float Yaw, bool Circle)> Obstacles => _obstacles;

    public float AgentRadius { get; }

    public Vector2 GroundMin { get; private set; }

    public Vector2 GroundMax { get; private set; }

    public static TestLevel Field(float size, float agentRadius = 0.5f) => new TestLevel(agentRadius).Ground(Vector2.Zero, new Vector2(size));

    /// <summary>A field with scattered boxes and cylinders that may overlap each other and the border.</summary>
    public static TestLevel Scattered(int seed, float size = 200f, int obstacles = 40)
    {
        var random = new Random(seed);
        var level = Field(size);
        for (var i = 0; i < obstacles; i++)
        {
            var center = new Vector3(random.NextSingle() * size, 0f, random.NextSingle() * size);
            if (random.Next(2) == 0)
            {
                level.Cylinder(center, 0.5f + (random.NextSingle() * 4f));
            }
            else
            {
                level.Box(center, new Vector2(0.5f + (random.NextSingle() * 8f), 0.5f + (random.NextSingle() * 3f)), random.NextSingle() * 360f);
            }
        }

        return level;
    }

    /// <summary>A layout stored as JSON under Layouts/: ground rectangle, agent radius and obstacles.</summary>
    public static TestLevel Load(string name)
    {
        using var document = JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Navigation", "Layouts", name)));
        var root = document.RootElement;
        var ground = root.GetProperty("ground");
        var level = new TestLevel(root.GetProperty("agentRadius").GetSingle())
            .Ground(new Vector2(ground[0].GetSingle(), ground[1].GetSingle()), new Vector2(ground[2].GetSingle(), ground[3].GetSingle()));
        foreach (var o in root.GetProperty("obstacles").EnumerateArray())
        {
            var center = At(o.GetProperty("x").GetSingle(), o.GetProperty("z").GetSingle());
            if (o.GetProperty("kind").GetString() == "circle")
            {
                level.Cylinder(center, o.GetProperty("r").GetSingle());
            }
            else
            {
                level.Box(center, new Vector2(o.GetProperty("hx").GetSingle(), o.GetProperty("hz").GetSingle()), o.GetProperty("yaw").GetSingle());
            }
        }

        return level;
    }

    public TestLevel Ground(Vector2 min, Vector2 max, float height = 0f, NavigationArea area = default)
    {
        Builder.AddGround(min, max, height, area);
        GroundMin = _hasGround ? Vector2.Min(GroundMin, min) : min;
        GroundMax = _hasGround ? Vector2.Max(GroundMax, max) : max;
        _hasGround = true;
        return this;
    }

    public TestLevel Box(Vector3 center, Vector2 half, float yaw = 0f)
    {
        Builder.AddBox(center, half, yaw);
        _obstacles.Add((new Vector2(center.X, center.Z), half, yaw, false));
        return this;
    }

    public TestLevel Cylinder(Vector3 center, float radius)
    {
        Builder.AddCylinder(center, radius);
        _obstacles.Add((new Vector2(center.X, center.Z), new Vector2(radius), 0f, true));
        return this;
    }

    public NavigationMesh Build() => Builder.Build();

    /// <summary>Distance from a ground point (x, z) to the nearest obstacle body (negative inside one).</summary>
    public float ObstacleDistance(Vector2 p)
    {
        var best = float.MaxValue;
        foreach (var (center, half, yaw, circle) in _obstacles)
        {
            float d;
            if (circle)
            {
                d = Vector2.Distance(p, center) - half.X;
            }
            else
            {
                // Into the box's frame: the engine's yaw maps local x to (cos, -sin) and local z to (sin, cos).
                var a = yaw * MathF.PI / 180f;
                var rel = p - center;
                var local = new Vector2((rel.X * MathF.Cos(a)) - (rel.Y * MathF.Sin(a)), (rel.X * MathF.Sin(a)) + (rel.Y * MathF.Cos(a)));
                var q = Vector2.Abs(local) - half;
                d = Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f);
            }

            best = MathF.Min(best, d);
        }

        return best;
    }

    public static Vector3 At(float x, float z, float y = 0f) => new(x, y, z);
}
