using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using CityBus.Content;
using CityBus.Engine;

namespace CityBus.Tests;

/// <summary>The autopilot playing the whole game headless: the menus from the splash, and level 1 won in the real gameplay scene.</summary>
public sealed class AutopilotGameTests : GameTest
{
    private static readonly Regex CoinReward = new(@"^Reward # 0-> (\d+) Coins$");

    private string ActiveScene => SceneManager.GetActiveScene().name;

    /// <summary>Steps until <paramref name="done"/>, up to <paramref name="seconds"/> of game time; false on time-out.</summary>
    private bool RunUntil(Func<bool> done, double seconds)
    {
        for (double t = 0; t < seconds; t += Host.FrameSeconds)
        {
            if (done()) return true;
            Host.Step();
        }
        return done();
    }

    private List<string> ScenesSeen()
    {
        var seen = new List<string>();
        Host.Runtime.Scenes.sceneLoaded += s => seen.Add(s.name);
        return seen;
    }

    private static FGL_GameController? Controller => EngineObject.FindObjectOfType<FGL_GameController>();

    [Fact]
    public void From_the_splash_the_autopilot_plays_the_menus_into_level_one_and_closes_the_briefing_and_the_tutorial()
    {
        var seen = ScenesSeen();
        Assert.True(GameBoot.Start(Host.Runtime, null, autopilot: true));

        Assert.True(RunUntil(() => ActiveScene == GamePlayScene.Name && Controller is { } gc && !gc.Interface.LevelBrief!.activeSelf, 60),
            $"the autopilot got as far as {ActiveScene}; scenes: {string.Join(", ", seen)}");
        Assert.Equal(new[] { "MainMenu", "LevelSelection", "PlayerSelection", "GamePlay" }, seen.Where(s => s is not ("LoadingScreen" or "SplashScreen")));
        var gm = GameManager.Instance;
        Assert.Equal(GameMode.LevelMode, gm.CurrentGameMode);
        Assert.Equal(1, gm.CurrentLevel);
        Assert.Equal(1, gm.CurrentPlayer);

        // Level 1's tutorial cards freeze the game while shown; the autopilot dismisses every one.
        var tutorial = EngineObject.FindObjectOfType<GameTutorial>(includeInactive: true);
        int cards = tutorial?.Instructions.Count ?? 0;
        int Dismissed() => Logs.Count(l => l.Message == "Autopilot presses GOT IT in GamePlay");
        Assert.True(RunUntil(() => Dismissed() >= cards, 30), $"{Dismissed()} of {cards} tutorial cards dismissed");
        Host.Run(2);
        Assert.Equal(cards, Dismissed());
        Assert.Equal(FGLSettings.GetDefaultTimeScale(), Time.timeScale);
        Assert.Empty(Errors);
    }
}
