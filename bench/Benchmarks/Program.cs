using BenchmarkDotNet.Running;

namespace Benchmarks;

/// <summary>Runs the benchmarks picked on the command line (see bench/README.md).</summary>
public static class Program
{
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
