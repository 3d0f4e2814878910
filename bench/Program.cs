using BenchmarkDotNet.Running;

namespace CityBus.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        if (args is ["fade-frames"]) { FadeBenchmarks.Report(); return; }
        if (args is ["gameplay-allocs"]) { GameplayBenchmarks.Report(); return; }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
