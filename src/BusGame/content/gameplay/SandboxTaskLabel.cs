using CityBus.Engine;

namespace CityBus.Content;

/// <summary>
/// In sandbox mode the objective box names the task being driven (the level flow fills it only in level mode,
/// which would leave an empty box on screen); in the other modes it does nothing.
/// </summary>
public sealed class SandboxTaskLabel : Behaviour
{
    public FGL_GameController? Controller;
    public Text? Label;
    /// <summary>Task number n's title is element n−1.</summary>
    public string[] Titles = Array.Empty<string>();

    private int shown = -1;

    protected override void Update()
    {
        if (GameManager.Instance.CurrentGameMode != GameMode.SandboxMode || !Alive(Controller) || !Alive(Label)) return;
        int task = Controller!.currentSandboxLevel;
        if (task == shown) return;
        shown = task;
        Label!.text = task >= 1 && task <= Titles.Length ? Titles[task - 1] : "";
    }
}
