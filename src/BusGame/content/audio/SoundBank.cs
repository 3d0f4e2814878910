using System.Collections.Concurrent;
using System.Diagnostics;
using CityBus.Engine;

namespace CityBus.Content.Audio;

/// <summary>
/// Every sound of the game, made by our own synthesiser: two music loops (a whole number of bars, rendered as
/// loops so their ends join) and the effects. Made once per process on worker threads; <see cref="Get"/> never
/// waits for a worker: a sound not made yet is made there and then. Clips are handed out fresh per call so each
/// host keeps its own device handles.
/// </summary>
public static class SoundBank
{
    public const int SampleRate = 22050;

    public const string SplashName = "Splash Jingle";
    public const string MenusMusicName = "Menus Music";
    public const string GamePlayMusicName = "GamePlay Music";
    public const string ButtonName = "Button Click";
    public const string CountDownName = "CountDown Beep";
    public const string LevelCompleteName = "Level Complete";
    public const string LevelFailedName = "Level Failed";
    public const string PurchaseName = "Purchase Chime";
    public const string HornName = "Bus Horn";

    private static readonly object Gate = new();
    private static bool started;
    // The sounds made so far, by name; whoever makes one first (a worker, or a caller that could not wait) keeps it.
    private static readonly ConcurrentDictionary<string, float[]> Made = new(StringComparer.Ordinal);

    /// <summary>Milliseconds the last synthesis took, from start to the last clip.</summary>
    public static double SynthesisMilliseconds { get; private set; }

    // Effects first: they are short and the splash plays one at once; the music loops are needed seconds later.
    private static readonly (string Name, Func<float[]> Make)[] Jobs =
    {
        (SplashName, Effects.Splash),
        (ButtonName, Effects.Button),
        (CountDownName, Effects.CountDown),
        (LevelCompleteName, Effects.LevelComplete),
        (LevelFailedName, Effects.LevelFailed),
        (PurchaseName, Effects.Purchase),
        (HornName, Effects.Horn),
        (MenusMusicName, Music.Menus),
        (GamePlayMusicName, Music.GamePlay),
    };

    /// <summary>Starts making the sounds in the background (once per process), each on its own; later calls do nothing.</summary>
    public static void Prepare()
    {
        lock (Gate)
        {
            if (started) return;
            started = true;
            var watch = Stopwatch.StartNew();
            var jobs = Jobs.Select(j => Task.Run(() => Made.TryAdd(j.Name, j.Make()))).ToArray();
            Task.WhenAll(jobs).ContinueWith(_ => SynthesisMilliseconds = watch.Elapsed.TotalMilliseconds, TaskScheduler.Default);
        }
    }

    /// <summary>True once the named sound is made (so taking it costs nothing).</summary>
    public static bool IsReady(string name)
    {
        Prepare();
        return Made.ContainsKey(name);
    }

    /// <summary>The samples of a sound (mono, <see cref="SampleRate"/>); one not made yet is made now, on this thread.</summary>
    public static float[] Samples(string name)
    {
        Prepare();
        if (Made.TryGetValue(name, out var samples)) return samples;
        int job = Array.FindIndex(Jobs, j => j.Name == name);
        if (job < 0) throw new KeyNotFoundException($"No sound is called '{name}'");
        return Made.GetOrAdd(name, _ => Jobs[job].Make());
    }

    /// <summary>A new clip of a sound; null for an unknown name. One not made yet is made now, on this thread.</summary>
    public static AudioClip? Get(string name)
        => Array.Exists(Jobs, j => j.Name == name) ? AudioClip.FromPcm(name, Samples(name), SampleRate, 1) : null;

    /// <summary>Makes every sound afresh, bypassing the cache (benchmarks).</summary>
    public static IReadOnlyDictionary<string, float[]> Synthesize() => MakeAll();

    private static Dictionary<string, float[]> MakeAll()
    {
        var watch = Stopwatch.StartNew();
        var results = new float[Jobs.Length][];
        Parallel.For(0, Jobs.Length, i => results[i] = Jobs[i].Make());
        var map = new Dictionary<string, float[]>(StringComparer.Ordinal);
        for (int i = 0; i < Jobs.Length; i++) map[Jobs[i].Name] = results[i];
        SynthesisMilliseconds = watch.Elapsed.TotalMilliseconds;
        return map;
    }
}
