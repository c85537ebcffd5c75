using BenchmarkDotNet.Running;

namespace CastleKeys.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        // Percentile figures come from a harness of our own; everything else from BenchmarkDotNet.
        if (args.Length > 0 && args[0] == "--hints")
        {
            HintBench.Run(args);
            return;
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
