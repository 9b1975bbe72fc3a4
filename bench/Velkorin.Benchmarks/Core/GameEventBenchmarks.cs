/*
 * Measures one raise of a GameEvent, plain or carrying an int, with time and allocated bytes
 * reported; Setup subscribes the handlers beforehand, so subscribing stays out of the figures.
 */
using BenchmarkDotNet.Attributes;
using Velkorin.Engine.Events;

namespace Velkorin.Benchmarks.Core;

/// <summary>Raising an event with and without a value; a raise must allocate nothing.</summary>
[MemoryDiagnoser]
public class GameEventBenchmarks
{
    private readonly GameEvent _plain = new();
    private readonly GameEvent<int> _withValue = new();
    private int _calls;

    [Params(1, 8)]
    public int Handlers { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        for (var i = 0; i < Handlers; i++)
        {
            _plain.Subscribe(Count);
            _withValue.Subscribe(Add);
        }
    }

    [Benchmark]
    public void Raise() => _plain.Raise();

    [Benchmark]
    public void RaiseWithValue() => _withValue.Raise(3);

    /// <summary>
    /// Handlers change a field so that each call has an effect.
    /// </summary>
    private void Count() => _calls++;

    private void Add(int value) => _calls += value;
}
