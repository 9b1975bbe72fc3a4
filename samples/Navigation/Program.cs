// Navigation: bakes a walkable mesh from a field with a round pillar in the middle, sends an agent straight at
// the far side and prints the path it plans, where it is twice a second, and a map of the trail it walked round
// the pillar. Headless, no window:
//   dotnet run --project samples/Navigation
using System.Numerics;
using Velkorin.Engine.Core;
using Velkorin.Engine.Hosting;
using Velkorin.Engine.Navigation;
using Velkorin.Engine.Scenes;

const float FieldSize = 40f;
var pillar = new Vector3(20f, 0f, 20f);
const float PillarRadius = 4f;
var start = new Vector3(6f, 0f, 21f);
var goal = new Vector3(34f, 0f, 19f);

// Initialization: the mesh is the ground minus the pillar, shrunk by the agent's radius so it never brushes it.
var mesh = new NavigationMeshBuilder { AgentRadius = 0.5f }
    .AddGround(Vector2.Zero, new Vector2(FieldSize))
    .AddCylinder(pillar, PillarRadius)
    .Build();
Console.WriteLine($"Baked {mesh.TriangleCount} triangles over a {FieldSize} m field with a pillar of radius {PillarRadius} m.");

NavigationAgent agent = null!;
var catalog = new SceneCatalog().Add("Field", scene =>
    agent = scene.CreateObject("walker", start).Add(new NavigationAgent { Speed = 4f, Acceleration = 8f, AngularSpeed = 360f }));
var world = new World(new WorldOptions { Catalog = catalog });
var host = new HeadlessHost(world).Start();
NavigationSystem.Of(world).Mesh = mesh;

agent.SetDestination(goal);
Console.WriteLine($"Path ({agent.PathStatus}), {agent.RemainingDistance:0.0} m against {Vector3.Distance(start, goal):0.0} m in a straight line:");
foreach (var corner in agent.Motor.PathCorners)
{
    Console.WriteLine($"  corner ({corner.X:0.0}, {corner.Z:0.0})");
}

// Update: a fixed 1/60 s frame at a time until the agent stands at its goal (or 30 s pass).
var trail = new List<Vector3>();
var closest = float.MaxValue;
while (agent.RemainingDistance > 0f && world.Time.Elapsed < 30f)
{
    host.Step();
    var p = agent.Object.Position;
    trail.Add(p);
    closest = MathF.Min(closest, Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(pillar.X, pillar.Z)));
    if (world.Time.FrameCount % 30 == 0)
    {
        Console.WriteLine($"  {world.Time.Elapsed,5:0.0} s  at ({p.X,5:0.0}, {p.Z,5:0.0})  speed {agent.Velocity.Length():0.0} m/s  {agent.RemainingDistance,5:0.0} m to go");
    }
}

var end = agent.Object.Position;
Console.WriteLine($"Arrived after {world.Time.Elapsed:0.00} s, {Vector3.Distance(end, goal):0.000} m from the goal; " +
    $"closest to the pillar's centre: {closest:0.00} m (radius {PillarRadius} m + agent 0.5 m).");

// Draw: the field seen from above, 1 m a column and 2 m a row; # pillar, * trail, S start, G goal.
for (var row = (int)(FieldSize / 2) - 1; row >= 0; row--)
{
    var line = new char[(int)FieldSize];
    for (var col = 0; col < line.Length; col++)
    {
        var cell = new Vector2(col + 0.5f, (row * 2) + 1f);
        line[col] = Vector2.Distance(cell, new Vector2(pillar.X, pillar.Z)) < PillarRadius ? '#' : '.';
    }

    foreach (var p in trail)
    {
        if ((int)(p.Z / 2) == row && (int)p.X is var c && c >= 0 && c < line.Length)
        {
            line[c] = '*';
        }
    }

    Mark(line, row, start, 'S');
    Mark(line, row, goal, 'G');
    Console.WriteLine(new string(line));
}

// De-initialization: nothing native to release; the world goes with the process.
return Vector3.Distance(end, goal) < 0.1f ? 0 : 1;

static void Mark(char[] line, int row, Vector3 at, char symbol)
{
    if ((int)(at.Z / 2) == row)
    {
        line[(int)at.X] = symbol;
    }
}
