using System.Text.Json.Nodes;
using CityBus.Content;
using CityBus.Engine;

namespace CityBus.Tests;

/// <summary>What a player's build shows against a developer's run (--testing), from the stage shipped with the game.</summary>
public sealed class ReleaseStageTests : FrontEndTest
{
    [Theory]
    // testing run → the progress reset in the menu, the DEV tab and the frame-rate readout in play
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void The_shipped_build_hides_the_development_tools_and_a_testing_run_shows_them(bool testingRun, bool shown)
    {
        var shipped = JsonNode.Parse(File.ReadAllText(Path.Combine(ShippedResources, SettingsAsset)))!;
        WriteSettings(new JsonObject { ["ProjectStage"] = shipped["ProjectStage"]!.GetValue<int>() });
        if (testingRun) FGLSettings.UseTestingStage();
        Assert.Equal(testingRun ? Stage.TESTING : Stage.PRODUCTION, FGLSettings.GetProjectStage());

        Open(MainMenuScene.Name);
        Host.Step();
        var menu = EngineObject.FindObjectOfType<FGL_MainMenu>()!;
        Assert.Equal(shown, menu.MainMenuUI.Reset!.activeInHierarchy);

        Host.Runtime.Scenes.Register("Shipped gameplay", () => GamePlayScene.Build(Vehicles.Load()));
        Open("Shipped gameplay");
        Host.Step();
        Assert.Equal(shown, GameObject.Find(DevOverlay.Name) is not null);
        var fps = EngineObject.FindObjectOfType<Fps>(includeInactive: true);
        Assert.Equal(shown, fps is not null && fps.gameObject.activeInHierarchy);
    }
}
