using CityBus.Engine;

namespace CityBus;

/// <summary>
/// The gameplay scene's controller, found by <see cref="GameManager.InitializeGC"/> on the object tagged
/// "GameController". The level flow is not here yet: the entry points note what they were asked.
/// </summary>
public class FGL_GameController : Behaviour
{
    /// <summary>Calls received so far, e.g. "CheckLevelStatus(0)", in order.</summary>
    internal readonly List<string> Calls = new();

    public void CheckLevelStatus(int reasonIndex) => Calls.Add($"CheckLevelStatus({reasonIndex})");

    public void TaskComplete() => Calls.Add("TaskComplete()");

    public void DayComplete() => Calls.Add("DayComplete()");

    public void SwitchPlayer(int index, bool active) => Calls.Add($"SwitchPlayer({index},{(active ? "true" : "false")})");

    protected override void OnDestroy()
    {
        // The manager must not keep a controller of a scene that is gone.
        GameManager.ForgetGameController(this);
    }
}
