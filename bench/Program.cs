using BenchmarkDotNet.Running;

namespace Tamsel.Bench;

public static class Program
{
    /// <summary>Pass BenchmarkDotNet's options, e.g. --filter '*Engine*'; with none it asks which to run.</summary>
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
