using CityBus.Content;
using CityBus.Engine;

namespace CityBus;

/// <summary>What the executable needs to start the game in a runtime: its scenes and the first one.</summary>
public static class GameBoot
{
    public const string DefaultScene = WelcomeScene.Name;

    /// <summary>Registers every scene of the game with the runtime.</summary>
    public static void RegisterScenes(Runtime runtime)
    {
        runtime.Scenes.Register(WelcomeScene.Name, WelcomeScene.Build);
    }

    /// <summary>Registers the scenes and builds the start scene; false (logged) when there is no such scene.</summary>
    public static bool Start(Runtime runtime, string? scene)
    {
        RegisterScenes(runtime);
        var name = string.IsNullOrWhiteSpace(scene) ? DefaultScene : scene;
        if (!runtime.Scenes.Has(name))
        {
            runtime.Logger.Error($"There is no scene '{name}'. Scenes: {string.Join(", ", runtime.Scenes.Names)}");
            return false;
        }
        runtime.Scenes.LoadFirstScene(name);
        return true;
    }
}
