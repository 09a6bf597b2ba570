using BenchmarkDotNet.Running;

namespace Rokabi.Benchmarks;

public static class Program
{
    /// <summary>Runs the benchmarks the arguments pick: <c>--filter '*'</c> for all, <c>--list flat</c> to see them.</summary>
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
