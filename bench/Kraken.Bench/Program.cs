using BenchmarkDotNet.Running;

namespace Kraken.Bench;

public static class Program
{
    // dotnet run -c Release --project bench/Kraken.Bench -- --filter '*'
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
