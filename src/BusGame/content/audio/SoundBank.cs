using System.Diagnostics;
using CityBus.Engine;

namespace CityBus.Content.Audio;

/// <summary>
/// Every sound of the game, made by our own synthesiser: two music loops (a whole number of bars, rendered as
/// loops so their ends join) and the effects. Made once per run on worker threads; <see cref="Get"/> waits for
/// them if they are not ready yet. Clips are handed out fresh per call so each host keeps its own device handles.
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

    private static readonly object Gate = new();
    private static Task<Dictionary<string, float[]>>? making;

    /// <summary>Milliseconds the last synthesis took, from start to the last clip.</summary>
    public static double SynthesisMilliseconds { get; private set; }

    /// <summary>Starts making the sounds in the background (once per run); later calls do nothing.</summary>
    public static void Prepare()
    {
        lock (Gate) making ??= Task.Run(MakeAll);
    }

    /// <summary>The samples of a sound (mono, <see cref="SampleRate"/>); waits for the synthesis.</summary>
    public static float[] Samples(string name)
    {
        Prepare();
        return making!.GetAwaiter().GetResult()[name];
    }

    /// <summary>A new clip of a sound; null for an unknown name.</summary>
    public static AudioClip? Get(string name)
    {
        Prepare();
        var all = making!.GetAwaiter().GetResult();
        return all.TryGetValue(name, out var pcm) ? AudioClip.FromPcm(name, pcm, SampleRate, 1) : null;
    }

    /// <summary>Makes every sound afresh, bypassing the cache (benchmarks).</summary>
    public static IReadOnlyDictionary<string, float[]> Synthesize() => MakeAll();

    private static Dictionary<string, float[]> MakeAll()
    {
        var watch = Stopwatch.StartNew();
        var jobs = new (string Name, Func<float[]> Make)[]
        {
            (MenusMusicName, Music.Menus),
            (GamePlayMusicName, Music.GamePlay),
            (SplashName, Effects.Splash),
            (ButtonName, Effects.Button),
            (CountDownName, Effects.CountDown),
            (LevelCompleteName, Effects.LevelComplete),
            (LevelFailedName, Effects.LevelFailed),
            (PurchaseName, Effects.Purchase),
        };
        var results = new float[jobs.Length][];
        Parallel.For(0, jobs.Length, i => results[i] = jobs[i].Make());
        var map = new Dictionary<string, float[]>(StringComparer.Ordinal);
        for (int i = 0; i < jobs.Length; i++) map[jobs[i].Name] = results[i];
        SynthesisMilliseconds = watch.Elapsed.TotalMilliseconds;
        return map;
    }
}
