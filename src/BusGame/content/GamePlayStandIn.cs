using System.Numerics;
using CityBus.Engine;

namespace CityBus.Content;

/// <summary>
/// Interim "GamePlay" scene until the gameplay controller lands: the chosen bus parked at a kerb of the menu
/// city, a chase camera behind it, a panel naming the chosen level, mode and bus, and a way back to the main
/// menu. It does the same start-up handshake and music change a gameplay scene does, so the menus around it
/// behave as they will for real.
/// </summary>
public static class GamePlayStandIn
{
    public const string Name = nameof(Scenes.GamePlay);

    /// <summary>Where the bus waits: the east-west middle street's north kerb, mid-block, facing west.</summary>
    public static readonly Vector3 KerbSpot = new(24, 0, 4.7f);
    public const float KerbHeading = 270;

    public static void Build() => Build(Vehicles.Load());

    public static void Build(IReadOnlyList<VehicleSpec> vehicles)
    {
        MenuCity.ApplyEveningLight();
        MenuCity.BuildCity();

        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        var camera = cam.AddComponent<Camera>();
        camera.fieldOfView = 55;
        camera.farClipPlane = 600;
        var chase = cam.AddComponent<ChaseCamera>();

        var controller = new GameObject("GamePlayStandIn").AddComponent<GamePlayStandInController>();
        controller.Vehicles = vehicles;
        controller.Camera = chase;

        var root = Theme.Canvas("Canvas").transform;
        var panel = Theme.Panel(root, "InfoPanel", new Vector2(0, 0), new Vector2(50, 40), new Vector2(760, 310));
        panel.outlineWidth = 3;
        panel.outlineColor = Theme.Palette.PanelLine;
        var badge = UiFactory.Panel(panel.transform, "Badge", Theme.Palette.Yellow, 18);
        badge.raycastTarget = false;
        badge.rectTransform!.Place(Vector2.Zero, new Vector2(36, 32), new Vector2(220, 44));
        Theme.Label(badge.transform, "Text", "PREVIEW", Theme.SmallSize - 6, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(220, 44),
            color: Theme.Palette.TextOnYellow, bold: true);
        controller.Heading = Theme.Label(panel.transform, "Heading", "", Theme.HeadingSize, Vector2.Zero, new Vector2(36, 92), new Vector2(690, 64),
            TextAnchor.MiddleLeft, Theme.Palette.Yellow, bold: true);
        controller.BusName = Theme.Label(panel.transform, "BusName", "", Theme.BodySize + 4, Vector2.Zero, new Vector2(36, 160), new Vector2(690, 52),
            TextAnchor.MiddleLeft, Theme.Palette.Text, bold: true);
        Theme.Label(panel.transform, "Note", "Your bus is parked and ready. The route opens in a coming update.", Theme.SmallSize - 4,
            Vector2.Zero, new Vector2(36, 222), new Vector2(690, 80), TextAnchor.UpperLeft, Theme.Palette.TextMuted);
        foreach (var t in panel.GetComponentsInChildren<Text>())
            if (t.transform.parent == panel.transform) t.rectTransform!.pivot = Vector2.Zero;

        var back = Theme.PrimaryButton(root, "MainMenuButton", "MAIN MENU", new Vector2(1, 1), new Vector2(-60, -50), new Vector2(420, 110));
        back.onClick.AddListener(controller.MainMenu);
        controller.MainMenuButton = back;
    }

    /// <summary>"LEVEL 3 · LEVEL MODE" in level mode; the mode alone otherwise, as no level is chosen there.</summary>
    public static string Describe(GameMode mode, int level) => mode switch
    {
        GameMode.LevelMode => $"LEVEL {level} · LEVEL MODE",
        GameMode.SurvivalMode => "SURVIVAL MODE",
        GameMode.SandboxMode => "SANDBOX MODE",
        _ => mode.ToString().ToUpperInvariant(),
    };
}

/// <summary>Controller of the interim gameplay scene: parks the chosen bus and fills in the panel once the game is initialised.</summary>
public sealed class GamePlayStandInController : Behaviour
{
    public IReadOnlyList<VehicleSpec> Vehicles = Array.Empty<VehicleSpec>();
    public ChaseCamera? Camera;
    public Text? Heading;
    public Text? BusName;
    public Button? MainMenuButton;

    private bool leaving;

    /// <summary>The parked bus; null until the game is initialised or when there are no vehicles.</summary>
    public GameObject? Bus { get; private set; }

    protected override void Awake()
    {
        GameManager.Instance.OnGameInitialized += InitializeController;
        GameManager.Instance.InitializeGame();
    }

    protected override void Start()
    {
        if (GameManager.IsSFXControllerAvailable()) FGL_SFXController.Instance!.CrossFadeMusicLoop(SoundType.GamePlayMusic);
    }

    public void InitializeController()
    {
        GameManager.Instance.OnGameInitialized -= InitializeController;
        var gm = GameManager.Instance;
        if (Heading is not null) Heading.text = GamePlayStandIn.Describe(gm.CurrentGameMode, gm.CurrentLevel);
        ParkChosenBus(gm.CurrentPlayer);
    }

    private void ParkChosenBus(int player)
    {
        if (Vehicles.Count == 0)
        {
            Log.Error("Gameplay stand-in: there are no vehicles to park");
            return;
        }
        int index = player - 1;
        if (index < 0 || index >= Vehicles.Count)
        {
            Log.Warning($"Gameplay stand-in: player {player} is not in the vehicle list of {Vehicles.Count}; parking the first bus");
            index = 0;
        }
        var spec = Vehicles[index];
        Bus = BusModels.Build(BusModels.ParseKind(spec.Model), PlayerSelectionScene.ParseColor(spec.Livery), null, "Player " + (index + 1));
        Bus.transform.position = GamePlayStandIn.KerbSpot;
        Bus.transform.eulerAngles = new Vector3(0, GamePlayStandIn.KerbHeading, 0);
        if (BusName is not null) BusName.text = spec.PlayerName;
        if (Camera is not null)
        {
            Camera.Target = Bus.transform;
            Camera.Snap();
        }
    }

    public void MainMenu()
    {
        if (leaving) return;
        leaving = true;
        if (GameManager.IsSFXControllerAvailable()) FGL_SFXController.Instance!.PlaySingleSFX(SoundType.ButtonPressed);
        FadeSystem.Instance!.LoadScene(nameof(Scenes.MainMenu));
    }
}

/// <summary>Keeps its camera behind and above a target, easing after it as it moves and turns.</summary>
public sealed class ChaseCamera : Behaviour
{
    public Transform? Target;
    public float Distance = 13f;
    public float Height = 5f;
    public float LookAhead = 6f;
    public float LookHeight = 1.6f;
    /// <summary>How quickly the camera closes the gap, per second.</summary>
    public float Follow = 4f;

    protected override void LateUpdate()
    {
        if (!Alive(Target)) return;
        float k = 1f - MathF.Exp(-Follow * Time.deltaTime);
        transform.position = Vector3.Lerp(transform.position, Wanted(), k);
        transform.LookAt(Focus());
    }

    /// <summary>Puts the camera straight at its place behind the target.</summary>
    public void Snap()
    {
        if (!Alive(Target)) return;
        transform.position = Wanted();
        transform.LookAt(Focus());
    }

    private Vector3 Flat(Vector3 v)
    {
        v.Y = 0;
        return v.LengthSquared() > 1e-6f ? Vector3.Normalize(v) : Vector3.UnitZ;
    }

    private Vector3 Wanted() => Target!.position - Flat(Target.forward) * Distance + Vector3.UnitY * Height;

    private Vector3 Focus() => Target!.position + Flat(Target.forward) * LookAhead + Vector3.UnitY * LookHeight;
}
