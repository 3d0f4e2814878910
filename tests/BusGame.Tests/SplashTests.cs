/*
 * Runs the game's start from the splash scene to the main menu and checks the player entries, the
 * save file and the timing, on top of a base class that other front-end tests share. The base
 * registers scenes on the current runtime; a test then opens one with Open and advances it through
 * Host. A restart within a test goes through NewRun, because the scenes have to be registered
 * again afterwards. Tests that need an earlier session save one first, restart, and only then open
 * the splash.
 */
using System.Text.Json.Nodes;
using CityBus.Content;
using CityBus.Engine;

namespace CityBus.Tests;

/// <summary>A game test with the game's scenes registered and stand-ins for the scenes built elsewhere.</summary>
public abstract class FrontEndTest : GameTest
{
    protected const string SettingsAsset = "KelvoInteractive/Forgeline/FGLSettings.json";

    /// <summary>Seconds from a scene request to the switch under the fade's full cover.</summary>
    protected static double FadeHalf => 1.0 / FGLSettings.GetFadeSpeed();

    protected FrontEndTest()
    {
        RegisterScenes();
    }

    protected void RegisterScenes()
    {
        GameBoot.RegisterScenes(Host.Runtime);
        // The Has check leaves the scenes GameBoot registered with their own builders. A name it
        // did not cover gets a single empty object, so a switch to that scene can still succeed.
        foreach (var name in new[] { nameof(Scenes.LevelSelection), nameof(Scenes.PlayerSelection), nameof(Scenes.GamePlay) })
            if (!Host.Runtime.Scenes.Has(name)) Host.Runtime.Scenes.Register(name, () => new GameObject(name + " stand-in"));
    }

    protected void NewRun()
    {
        Restart();
        RegisterScenes();
    }

    protected void WriteSettings(JsonObject fields) => WriteResource(SettingsAsset, fields.ToJsonString());

    protected string ActiveScene => Host.Runtime.Scenes.ActiveScene.name;

    protected void Open(string scene) => Host.Runtime.Scenes.LoadFirstScene(scene);
}

public sealed class SplashTests : FrontEndTest
{
    /// <summary>
    /// Each flag becomes one PlayerData entry, T for unlocked in the callers' strings. The restart
    /// after the save makes the next start depend on the file.
    /// </summary>
    private void SaveEarlierRun(params bool[] players)
    {
        StartGame();
        SaveData.Instance.PlayersData.AddRange(players.Select(p => new PlayerData(p)));
        FGL_SaveSystem.SaveProgress();
        NewRun();
    }

    private bool[] PlayersInFile()
    {
        var file = JsonNode.Parse(File.ReadAllText(SavePath))!;
        return file["PlayersData"]!.AsArray().Select(p => p!["isUnlocked"]!.GetValue<bool>()).ToArray();
    }

    /// <summary>
    /// Saved entries are kept as they are and the list is only filled up to TotalPlayers; an added
    /// entry is unlocked only when it is the very first. So "FT" with 3 becomes FTF, "F" becomes
    /// FFF, and "TFTT" is not cut down to three. A zero or negative count adds nothing.
    /// </summary>
    [Theory]
    [InlineData(3, "", "TFF")]
    [InlineData(3, "T", "TFF")]
    [InlineData(3, "F", "FFF")]
    [InlineData(3, "TFTT", "TFTT")]
    [InlineData(3, "FT", "FTF")]
    [InlineData(0, "", "")]
    [InlineData(-2, "T", "T")]
    public void Every_start_gives_each_configured_player_an_entry_and_saves_it(int totalPlayers, string earlier, string expected)
    {
        WriteSettings(new JsonObject { ["TotalPlayers"] = totalPlayers });
        if (earlier.Length > 0) SaveEarlierRun(earlier.Select(c => c == 'T').ToArray());

        Open(SplashScene.Name);
        Host.Step();

        var want = expected.Select(c => c == 'T').ToArray();
        Assert.Equal(want, SaveData.Instance.PlayersData.Select(p => p.isUnlocked).ToArray());
        Assert.Equal(want, PlayersInFile());
    }

    [Fact]
    public void The_progress_file_is_written_on_every_start_even_when_nothing_changed()
    {
        SaveEarlierRun(true, false, false);
        var before = File.ReadAllText(SavePath);
        // A stamp far in the past makes a rewrite visible even when it follows the first save
        // within the clock resolution of the file system.
        var stamp = new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        File.SetLastWriteTimeUtc(SavePath, stamp);

        Open(SplashScene.Name);
        Host.Step();

        Assert.NotEqual(stamp, File.GetLastWriteTimeUtc(SavePath));
        Assert.Equal(before, File.ReadAllText(SavePath));
    }

    [Fact]
    public void The_splash_moves_on_to_the_main_menu_after_its_pause_in_real_time_even_with_time_stopped()
    {
        Open(SplashScene.Name);
        Host.Step();
        Time.timeScale = 0;
        // Set to something other than SplashScreen, so the later check proves that the end of the
        // pause wrote it.
        GameManager.Instance.SessionStartScene = Scenes.GamePlay;

        Host.Run(2.9);
        Assert.Equal(SplashScene.Name, ActiveScene);

        // The pause ends at 3 s; the switch follows under the fade's full cover.
        Host.Run(0.2);
        Assert.Equal(Scenes.SplashScreen, GameManager.Instance.SessionStartScene);
        Host.Run(FadeHalf + 0.05);
        Assert.Equal(MainMenuScene.Name, ActiveScene);
        // The sound controller and the settings panel are carried over from the splash.
        Assert.True(GameManager.IsSFXControllerAvailable());
        Assert.NotNull(FGL_GameSettings.Instance);
        Assert.Equal(60, Application.targetFrameRate);
    }

    [Fact]
    public void The_game_starts_on_the_splash_screen()
    {
        Assert.True(GameBoot.Start(Host.Runtime, null));
        Assert.Equal(SplashScene.Name, ActiveScene);
        Assert.True(Host.Runtime.Scenes.Has(WelcomeScene.Name));
    }
}
