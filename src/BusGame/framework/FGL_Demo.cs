/*
 * Gives test buttons parameterless or single-index entry points to the running game. The calls go
 * straight to GameManager.Instance, except OpenStore, which goes to the store manager's own
 * instance.
 */
namespace CityBus;

/// <summary>Hooks for test buttons: each forwards to the game manager (the store included).</summary>
public sealed class FGL_Demo : CityBus.Engine.Behaviour
{
    public void ObjectiveComplete() => GameManager.Instance.ObjectiveComplete();

    public void GameLoose(int index) => GameManager.Instance.GameLoose(index);

    public void TaskComplete() => GameManager.Instance.TaskComplete();

    public void DayComplete() => GameManager.Instance.DayComplete();

    public void PauseTimer() => GameManager.Instance.PauseTimer();

    public void ResumeTimer() => GameManager.Instance.ResumeTimer();

    /// <summary>
    /// Passes true, so the player in use is hidden as the new one takes over.
    /// </summary>
    public void SwitchPlayer(int index) => GameManager.Instance.SwitchPlayer(index, true);

    public void OpenStore()
    {
        // The store manager may be absent from a scene, so it is checked first and a missing one
        // only logs a warning.
        if (Alive(FGL_StoreManager.Instance)) FGL_StoreManager.Instance!.OpenStore(false);
        else CityBus.Engine.Log.Warning("StoreManager Instace not found !");
    }
}
