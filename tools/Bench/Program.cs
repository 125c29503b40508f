using BenchmarkDotNet.Running;

namespace Letterfall.Bench;

public static class Program
{
    // dotnet run -c Release --project tools/Bench -- --filter '*'   (BenchmarkDotNet switches)
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
