using System.Numerics;
using BenchmarkDotNet.Attributes;
using Velkorin.Engine.Navigation;

namespace Velkorin.Benchmarks.Navigation;

/// <summary>
/// A crowd step of 1000 and 2000 motors walking in army blocks across a level-sized mesh; and the chase case, where
/// every motor gets a new destination every frame before the step. Neither may allocate.
/// </summary>
[MemoryDiagnoser]
public class NavigationCrowdBenchmarks
{
    private const float Frame = 1f / 60f;
    private const int Armies = 10;

    private NavigationCrowd _crowd = null!;
    private Vector3[] _offsets = [];
    private Vector3[] _centres = [];
    private int _frame;

    [Params(1000, 2000)]
    public int Motors { get; set; }

    /// <summary>The level with its obstacles, or the same ground without any (the open-field chase).</summary>
    [Params(true, false)]
    public bool Obstacles { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var mesh = Obstacles ? BenchmarkLevel.Build() : BenchmarkLevel.BuildOpen();
        _crowd = new NavigationCrowd(mesh, Motors);
        _offsets = new Vector3[Motors];
        _centres = new Vector3[Armies];
        var perArmy = Motors / Armies;
        for (var a = 0; a < Armies; a++)
        {
            _centres[a] = new Vector3(20f + (a * 17f), 0f, 100f + ((a % 2) * 40f) - 20f);
        }

        for (var i = 0; i < Motors; i++)
        {
            // Soldiers on rings one unit apart around their army's centre, as the formation lays them out.
            var k = i % perArmy;
            var ring = (int)MathF.Sqrt(k / 3f);
            var angle = k * 2.399963f;
            _offsets[i] = new Vector3(MathF.Cos(angle) * ring, 0f, MathF.Sin(angle) * ring);
            var motor = new NavigationAgentMotor(position: _centres[i / perArmy % Armies] + _offsets[i]) { Radius = 0.4f };
            _crowd.Add(motor);
        }

        Order();
        // Let the blocks get going so the step measures walking, not standing.
        for (var f = 0; f < 30; f++)
        {
            _crowd.Step(Frame);
        }
    }

    [Benchmark]
    public void Step()
    {
        // Armies that got there are sent back the other way, so the crowd keeps walking however long the run.
        if (++_frame % 600 == 0)
        {
            Order();
        }

        _crowd.Step(Frame);
    }

    [Benchmark]
    public void OrderEveryMotorAndStep()
    {
        _frame++;
        Order();
        _crowd.Step(Frame);
    }

    private void Order()
    {
        var perArmy = Motors / Armies;
        // 0.1 radians a second on a 60-unit circle: the chased point runs at 6 units a second, an army's pace.
        var phase = _frame * Frame * 0.1f;
        for (var i = 0; i < Motors; i++)
        {
            var a = i / perArmy % Armies;
            // Each army chases a point circling the level's middle; the point moves every frame.
            var target = new Vector3(100f + (MathF.Cos(phase + a) * 60f), 0f, 100f + (MathF.Sin(phase + a) * 60f));
            _crowd[i].SetDestination(target + _offsets[i]);
        }
    }
}
