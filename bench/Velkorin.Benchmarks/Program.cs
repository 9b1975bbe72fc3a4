using BenchmarkDotNet.Running;

namespace Velkorin.Benchmarks;

internal static class Program
{
    private static int Main(string[] args)
    {
        // "crowd" is the army-size harness; everything else goes to BenchmarkDotNet.
        if (args.Length > 0 && args[0] == "crowd")
        {
            return Armies.CrowdFrameCost.Run(args[1..]);
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
