/*
 * Checks the scene built by GamePlayStandIn: the chosen bus parked at the kerb, the camera behind
 * it, the labels naming the choice, the way back to the menu and the change of music. The
 * constructor registers the scenes and fader templates, and each test then calls Open, which
 * writes the choice into the shared GameManager before loading the scene. Assertions read the
 * controller that Open returns, or search the running scene.
 */
using System.Numerics;
using CityBus.Content;
using CityBus.Engine;

namespace CityBus.Tests;

public sealed class GamePlayStandInTests : GameTest
{
    private static readonly List<VehicleSpec> Shipped = Vehicles.Load();

    public GamePlayStandInTests()
    {
        Host.Runtime.Scenes.Register(nameof(Scenes.MainMenu), () => new GameObject("Menu marker"));
        Host.Runtime.Scenes.Register(GamePlayStandIn.Name, () => GamePlayStandIn.Build(Shipped));
        FaderTemplates.Register(Host.Runtime);
    }

    /// <summary>
    /// The mode, level and player go into GameManager first because the scene takes no arguments of
    /// its own. The two steps let it start up before the controller is looked up.
    /// </summary>
    private GamePlayStandInController Open(GameMode mode, int level, int player)
    {
        var gm = GameManager.Instance;
        gm.CurrentGameMode = mode;
        gm.CurrentLevel = level;
        gm.CurrentPlayer = player;
        Host.Runtime.Scenes.LoadFirstScene(GamePlayStandIn.Name);
        Host.Step(2);
        return EngineObject.FindObjectOfType<GamePlayStandInController>()!;
    }

    /// <summary>
    /// One renderer with exactly the livery colour is enough, so windows and wheels may have other
    /// colours.
    /// </summary>
    private static bool Painted(GameObject bus, string hex)
    {
        var livery = Color.FromHex(hex);
        return bus.GetComponentsInChildren<MeshRenderer>().Any(r => r.color == livery);
    }

    [Theory]
    [InlineData(GameMode.LevelMode, 3, 2, "LEVEL 3 · LEVEL MODE", "City Liner")]
    [InlineData(GameMode.SurvivalMode, 1, 3, "SURVIVAL MODE", "Metro Coach")]
    [InlineData(GameMode.SandboxMode, 1, 1, "SANDBOX MODE", "School Bus")]
    public void The_chosen_bus_is_parked_at_the_kerb_under_a_chase_camera_with_the_choice_named(
        GameMode mode, int level, int player, string heading, string busName)
    {
        var c = Open(mode, level, player);

        Assert.Equal((heading, busName), (c.Heading!.text, c.BusName!.text));
        var bus = c.Bus!;
        Assert.Equal("Player " + player, bus.name);
        // Players count from 1 and the list from 0, so player 2 must wear the livery of
        // Shipped[1].
        Assert.True(Painted(bus, Shipped[player - 1].Livery), "the bus wears the chosen vehicle's livery");
        Assert.Single(EngineObject.FindObjectsOfType<GamePlayStandInController>());
        Assert.NotNull(GameObject.Find("Menu City"));
        Assert.True(Vector3.Distance(bus.transform.position, GamePlayStandIn.KerbSpot) < 0.01f);

        // Behind the bus, above it, and looking at it.
        var cam = Camera.main!.transform;
        // Height is dropped before the first dot product so that the camera's elevation does not
        // count against it. A result above 0.95 keeps the camera within about 18 degrees of
        // straight behind.
        var toBus = bus.transform.position - cam.position;
        Assert.True(Vector3.Dot(Vector3.Normalize(toBus with { Y = 0 }), bus.transform.forward) > 0.95f, "the camera is behind the bus");
        Assert.InRange(toBus.Length(), 8f, 20f);
        Assert.True(cam.position.Y > 3f);
        Assert.True(Vector3.Dot(cam.forward, Vector3.Normalize(toBus)) > 0.9f, "the camera looks at the bus");
    }

    [Fact]
    public void The_handshake_runs_once_so_a_later_initialisation_parks_no_second_bus()
    {
        Open(GameMode.LevelMode, 1, 1);

        GameManager.Instance.InitializeGame();
        Host.Step();

        // The bus is named "Player " plus its number, so counting transforms with that prefix
        // would reveal a second one.
        Assert.Single(EngineObject.FindObjectsOfType<Transform>(), t => t.name.StartsWith("Player ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_player_outside_the_list_gets_the_first_bus_and_a_warning()
    {
        var c = Open(GameMode.LevelMode, 1, 9);

        Assert.Equal(("Player 1", "School Bus"), (c.Bus!.name, c.BusName!.text));
        Assert.Contains(Warnings, w => w.Contains("player 9 is not in the vehicle list", StringComparison.Ordinal));
    }

    [Fact]
    public void Main_menu_fades_back_to_the_menu_once_however_often_it_is_clicked()
    {
        var c = Open(GameMode.LevelMode, 1, 1);
        var loads = new List<string>();
        // Subscribing after Open keeps the first scene load out of the list, leaving only what the
        // clicks cause.
        SceneManager.activeSceneChanged += (_, to) => loads.Add(to.name);

        c.MainMenuButton!.onClick.Invoke();
        c.MainMenuButton.onClick.Invoke();
        Assert.True(Host.RunUntil(() => SceneManager.GetActiveScene().name == nameof(Scenes.MainMenu), 5));
        // Running on after the menu has arrived gives a second load, queued by the second click,
        // time to show up.
        Host.Run(2);

        Assert.Equal(new[] { nameof(Scenes.MainMenu) }, loads);
        Assert.NotNull(GameObject.Find("Menu marker"));
    }

    [Fact]
    public void Gameplay_music_takes_over_from_the_menu_music()
    {
        StartGame();
        SettingsPanel.Register(Host.Runtime);
        EngineObject.Instantiate(Host.Runtime.Templates.Get(SettingsPanel.SoundControllerTemplate)!);
        var sound = FGL_SFXController.Instance!;
        // Menu music is started first so that the test sees a real change of clip, not a silent
        // source starting up.
        sound.PlayMusicLoop(SoundType.MenusMusic);
        Host.Step();

        Open(GameMode.LevelMode, 1, 1);

        Assert.True(Host.RunUntil(() => sound.BGAudioSource!.clip == sound.GamePlayMusic && sound.BGAudioSource.isPlaying, 4));
    }
}
