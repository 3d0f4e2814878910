using BenchmarkDotNet.Attributes;
using CityBus.Content.Audio;

namespace CityBus.Bench;

/// <summary>Making every sound of the game (two music loops and six effects) on the worker pool, as at start.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class SoundBenchmarks
{
    [Benchmark]
    public int SynthesizeAll() => SoundBank.Synthesize().Count;
}
