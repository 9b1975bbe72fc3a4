using BenchmarkDotNet.Attributes;

namespace Velkorin.Benchmarks.Core;

/// <summary>Raising a C# event, as the engine and the game declare them, with and without a value; a raise must allocate nothing.</summary>
[MemoryDiagnoser]
public class EventRaiseBenchmarks
{
    private int _calls;

    private event Action? OnPlain;

    private event Action<int>? OnValue;

    [Params(1, 8)]
    public int Handlers { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        for (var i = 0; i < Handlers; i++)
        {
            OnPlain += Count;
            OnValue += Add;
        }
    }

    [Benchmark]
    public void Raise() => OnPlain?.Invoke();

    [Benchmark]
    public void RaiseWithValue() => OnValue?.Invoke(3);

    private void Count() => _calls++;

    private void Add(int value) => _calls += value;
}
