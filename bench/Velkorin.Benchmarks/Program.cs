using BenchmarkDotNet.Running;

namespace Velkorin.Benchmarks;

internal static class Program
{
    private static int Main(string[] args)
    {
        // "crowd" is the army-size harness, "level" a real level played by the autopilot, "clearing" the grass clearing
        // fight split into parts, "kernels" the grass kernels on the machine's GL; the rest is BenchmarkDotNet's.
        if (args.Length > 0 && args[0] == "crowd")
        {
            return Armies.CrowdFrameCost.Run(args[1..]);
        }

        if (args.Length > 0 && args[0] == "level")
        {
            return Game.LevelFrameCost.Run(args[1..]);
        }

        if (args.Length > 0 && args[0] == "clearing")
        {
            return Grass.GrassClearingFrameCost.Run(args[1..]);
        }

        if (args.Length > 0 && args[0] == "kernels")
        {
            return Grass.GrassKernelCost.Run(args[1..]);
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
