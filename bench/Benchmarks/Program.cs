using BenchmarkDotNet.Running;

namespace Benchmarks;

/// <summary>Runs the benchmarks picked on the command line (see bench/README.md).</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // Console modes used by the side-by-side scripts come before the benchmark switcher.
        if (args.Length > 0 && args[0] == "extract")
        {
            return PatchData.ExtractCommand.Run(args[1..]);
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
