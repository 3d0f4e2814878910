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
    public const string HornName = "Bus Horn";

    private static readonly object Gate = new();
    private static Dictionary<string, Task<float[]>>? making;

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

    /// <summary>Starts making the sounds in the background (once per run), each on its own; later calls do nothing.</summary>
    public static void Prepare()
    {
        lock (Gate)
        {
            if (making is not null) return;
            var watch = Stopwatch.StartNew();
            making = new Dictionary<string, Task<float[]>>(StringComparer.Ordinal);
            foreach (var (name, make) in Jobs) making[name] = Task.Run(make);
            Task.WhenAll(making.Values).ContinueWith(_ => SynthesisMilliseconds = watch.Elapsed.TotalMilliseconds, TaskScheduler.Default);
        }
    }

    /// <summary>True once the named sound is made (so taking it does not wait).</summary>
    public static bool IsReady(string name)
    {
        Prepare();
        return making!.TryGetValue(name, out var t) && t.IsCompleted;
    }

    /// <summary>The samples of a sound (mono, <see cref="SampleRate"/>); waits for that sound only.</summary>
    public static float[] Samples(string name)
    {
        Prepare();
        return making![name].GetAwaiter().GetResult();
    }

    /// <summary>A new clip of a sound; null for an unknown name. Waits for that sound only.</summary>
    public static AudioClip? Get(string name)
    {
        Prepare();
        return making!.TryGetValue(name, out var t) ? AudioClip.FromPcm(name, t.GetAwaiter().GetResult(), SampleRate, 1) : null;
    }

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
