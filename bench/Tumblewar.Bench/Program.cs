using BenchmarkDotNet.Running;

namespace Tumblewar.Bench;

/// <summary>Runs the micro-benchmarks (BenchmarkDotNet) of this assembly.</summary>
public static class Program
{
    /// <summary>Passes the arguments to BenchmarkDotNet's switcher (for example --filter '*Frame*').</summary>
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
