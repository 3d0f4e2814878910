using System.Globalization;
using System.Text.Json;
using CityBus.Content;
using CityBus.Engine;

namespace CityBus.Tests;

/// <summary>The autopilot playing the whole game headless: the menus from the splash, and level 1 won in the real gameplay scene.</summary>
public sealed class AutopilotGameTests : GameTest
{
    private string ActiveScene => SceneManager.GetActiveScene().name;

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

        Assert.True(Host.RunUntil(() => ActiveScene == GamePlayScene.Name && Controller is { } gc && !gc.Interface.LevelBrief!.activeSelf, 60),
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
        Assert.True(Host.RunUntil(() => Dismissed() >= cards, 30), $"{Dismissed()} of {cards} tutorial cards dismissed");
        Host.Run(2);
        Assert.Equal(cards, Dismissed());
        Assert.Equal(FGLSettings.GetDefaultTimeScale(), Time.timeScale);
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData(Tasks.SchoolBus)]
    [InlineData(Tasks.CityPassengers)]
    [InlineData(Tasks.FactoryWorkers)]
    [InlineData(Tasks.tourists)]
    public void The_autopilot_wins_level_one_of_each_task_kind_is_paid_once_unlocks_level_two_and_goes_on_to_it(Tasks task)
    {
        LevelsManager.ForcedTask = task;
        // A draw whose stop and drop point lie a short drive from the spawn, so the level is over in well under two minutes.
        GameRandom.InitState(4);
        Assert.True(GameBoot.Start(Host.Runtime, GamePlayScene.Name, autopilot: true));
        Host.Step();
        Assert.Equal(1, Controller!.currentLevel);
        int coinsBefore = SaveData.Instance.Coins;

        Assert.True(Host.RunUntil(() => SaveData.Instance.Level == 2, 150),
            $"level 1 not won: the bus is at {VehicleKit.ActiveVehicle?.transform.position} heading {VehicleKit.ActiveVehicle?.transform.eulerAngles.Y:F0}, " +
            $"autopilot {Autopilot.Instance?.Phase} held by {Autopilot.Instance?.Limit} (at {Autopilot.Instance?.Blocker}), recoveries {Autopilot.Instance?.Recoveries}, touches {Autopilot.Instance?.Touches}, " +
            $"target {LevelsManager.CurrentTargetKind} at {Autopilot.Instance?.Target}, hits {VehicleKit.ActiveVehicle?.GetComponent<DamageSystem>()?.HitCount}, state {GameManager.Instance.CurrentGameState}");
        Assert.Equal(task, GameManager.Instance.taskType);
        // What the rewards panel shows for the coins entry is what was credited.
        int paid = int.Parse(Controller!.Interface.RewardsText[0].text, CultureInfo.InvariantCulture);
        Assert.True(paid > 0);
        Assert.Equal(coinsBefore + paid, SaveData.Instance.Coins);

        // On to level 2 through the level-complete panel's NEXT; nothing is credited again on the way.
        Assert.True(Host.RunUntil(() => ActiveScene == GamePlayScene.Name && Controller is { currentLevel: 2 }, 40), $"stuck in {ActiveScene} after the win");
        Host.Run(2);
        Assert.Equal(coinsBefore + paid, SaveData.Instance.Coins);
        using var save = JsonDocument.Parse(File.ReadAllText(SavePath));
        Assert.Equal(2, save.RootElement.GetProperty("Level").GetInt32());
        Assert.Equal(coinsBefore + paid, save.RootElement.GetProperty("Coins").GetInt32());
        Assert.Empty(Errors);
    }
}
