using CityBus.Content;
using CityBus.Engine;

namespace CityBus;

/// <summary>
/// Keeps the objective box saying what the bus task wants now and who is travelling: pick up at the lit stop,
/// then take them to the drop point. In level mode it speaks once the delivery objective is open (level 1's
/// tutorial has its own words); in the sandbox it puts the task's title in front. Survival writes its count.
/// </summary>
public sealed class TaskObjectiveLabel : Behaviour
{
    public FGL_GameController? Controller;
    public Text? Label;
    /// <summary>Sandbox task n's title is element n−1.</summary>
    public string[] Titles = Array.Empty<string>();

    private (GameMode Mode, int Task, TaskTargetKind Target, Tasks Kind) shown = (GameMode.LevelMode, -1, TaskTargetKind.None, Tasks.SchoolBus);

    // The words are made here, with the scene, rather than when the first objective opens.
    protected override void Start() => _ = WordsByTask.Count;

    protected override void Update()
    {
        if (!Alive(Controller) || !Alive(Label)) return;
        var gm = GameManager.Instance;
        var gc = Controller!;
        string? title = null;
        int task = 0;
        switch (gm.CurrentGameMode)
        {
            case GameMode.LevelMode:
                if (gc.currentLevel < 1 || gc.currentLevel > gc.Levels.Length || gm.Objectives <= 0) return;
                if (gc.ObjectiveMarkerCount != gc.Levels[gc.currentLevel - 1].Objectives.Length) return;
                break;
            case GameMode.SandboxMode:
                task = gc.currentSandboxLevel;
                title = task >= 1 && task <= Titles.Length ? Titles[task - 1] : null;
                break;
            default:
                return;
        }
        var now = (gm.CurrentGameMode, task, LevelsManager.CurrentTargetKind, gm.taskType);
        // The controller writes the box when it opens an objective; say it again over its words.
        if (now == shown && ReferenceEquals(Label!.text, written)) return;
        shown = now;
        var words = Words(now.Item3, now.Item4);
        written = Label!.text = title is null ? words : title + ": " + char.ToLowerInvariant(words[0]) + words[1..];
    }

    private string? written;

    /// <summary>What the driver is asked to do at this point of the task, for <paramref name="kind"/>.</summary>
    public static string Words(TaskTargetKind target, Tasks kind)
        => target is TaskTargetKind.Stop or TaskTargetKind.DropPoint && WordsByTask.TryGetValue((target, kind), out var words) ? words : Compose(target, kind);

    private static string Compose(TaskTargetKind target, Tasks kind) => target switch
    {
        TaskTargetKind.Stop => $"Pick up the waiting {LevelCatalogue.Describe(kind)} at the lit stop",
        TaskTargetKind.DropPoint => $"Take the {LevelCatalogue.Describe(kind)} to the lit drop point",
        _ => LevelCatalogue.DeliveryInstruction,
    };

    // Every task's words, made with the label: the box changing as the task goes on allocates nothing.
    private static readonly Dictionary<(TaskTargetKind, Tasks), string> WordsByTask = MakeWords();

    private static Dictionary<(TaskTargetKind, Tasks), string> MakeWords()
    {
        var words = new Dictionary<(TaskTargetKind, Tasks), string>();
        foreach (var kind in Enum.GetValues<Tasks>())
            foreach (var target in new[] { TaskTargetKind.Stop, TaskTargetKind.DropPoint })
                words[(target, kind)] = Compose(target, kind);
        return words;
    }
}
