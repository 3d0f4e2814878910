using System.Globalization;
using CityBus.Engine;

namespace CityBus;

/// <summary>
/// The survival run's screen: what to do now, the groups delivered, the time survived and the best run so far,
/// in a box of its own at the top left; at the end, a summary on the result card and the best kept in the
/// preferences ("Survival.BestDeliveries", "Survival.BestSeconds"). Hidden in the other modes.
/// </summary>
public sealed class SurvivalScore : Behaviour
{
    public const string BestDeliveriesKey = "Survival.BestDeliveries";
    public const string BestSecondsKey = "Survival.BestSeconds";

    public FGL_GameController? Controller;
    public GameObject? Box;
    public Text? Objective;
    public Text? Score;
    /// <summary>The result cards' lines, which the summary replaces.</summary>
    public Text[] Summaries = Array.Empty<Text>();

    /// <summary>Game seconds the run has lasted (pauses slow it with the clock).</summary>
    public float Survived { get; private set; }
    public bool Ended { get; private set; }
    public bool NewBest { get; private set; }

    public static int BestDeliveries => Preferences.GetInt(BestDeliveriesKey, 0);
    public static int BestSeconds => Preferences.GetInt(BestSecondsKey, 0);

    private static bool Survival => GameManager.Instance.CurrentGameMode == GameMode.SurvivalMode;

    protected override void Start() => Box?.SetActive(Survival);

    protected override void Update()
    {
        if (!Survival || !Alive(Controller)) return;
        var state = GameManager.Instance.CurrentGameState;
        // Over when lost, when the clock has run out, or once a result card is up.
        bool over = state is GameState.GameWin or GameState.GameLoose || (Controller!.SurvivalLevel.EnableTimer && Controller.LevelTime <= 0)
            || Summaries.Any(l => Alive(l) && l.gameObject.activeInHierarchy);
        if (!over) Survived += Time.deltaTime;
        else if (!Ended) End();
        if (Objective is not null)
            Objective.text = Ended ? "The run is over" : TaskObjectiveLabel.Words(LevelsManager.CurrentTargetKind, GameManager.Instance.taskType);
        if (Score is not null)
            Score.text = string.Create(CultureInfo.InvariantCulture,
                $"Delivered {Controller!.SurvivalDeliveries}   Time {Clock((int)Survived)}   Best {BestDeliveries} · {Clock(BestSeconds)}");
    }

    /// <summary>Keeps the best of the run and writes the summary on the result cards.</summary>
    private void End()
    {
        Ended = true;
        int delivered = Controller!.SurvivalDeliveries, seconds = (int)Survived;
        NewBest = delivered > BestDeliveries || (delivered == BestDeliveries && seconds > BestSeconds);
        if (delivered > BestDeliveries) Preferences.SetInt(BestDeliveriesKey, delivered);
        if (seconds > BestSeconds) Preferences.SetInt(BestSecondsKey, seconds);
        Preferences.Save();
        var summary = string.Create(CultureInfo.InvariantCulture,
            $"{delivered} {(delivered == 1 ? "group" : "groups")} delivered in {Clock(seconds)}. {(NewBest ? "A new best!" : $"Best: {BestDeliveries} groups, {Clock(BestSeconds)}.")}");
        foreach (var line in Summaries)
            if (Alive(line)) line.text = summary;
        Log.Info("Survival: " + summary);
    }

    private static string Clock(int seconds) => string.Create(CultureInfo.InvariantCulture, $"{seconds / 60}:{seconds % 60:00}");
}
