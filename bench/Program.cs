/*
 * Compares the arguments with a few fixed words that start quick reports; anything else goes
 * unchanged to BenchmarkDotNet's switcher.
 */
using BenchmarkDotNet.Running;

namespace CityBus.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        if (args is ["fade-frames"]) { FadeBenchmarks.Report(); return; }
        if (args is ["gameplay-allocs"]) { GameplayBenchmarks.Report(); return; }
        if (args is ["traffic-allocs"]) { TrafficBenchmarks.Allocations(); return; }
        if (args is ["crosspromo-ready"]) { CrossPromoBenchmarks.Ready(); return; }
        if (args is ["traffic-quick"]) { TrafficBenchmarks.Quick(); return; }
        // Needs exactly two whole numbers, cars then frames; int.Parse throws on other text.
        if (args is ["traffic-spin", var n, var f]) { TrafficBenchmarks.Spin(int.Parse(n), int.Parse(f)); return; }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
