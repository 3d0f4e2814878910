namespace CityBus;

/// <summary>Hooks for test buttons: each forwards to the game manager (or opens the store).</summary>
public sealed class FGL_Demo : CityBus.Engine.Behaviour
{
    public void ObjectiveComplete() => GameManager.Instance.ObjectiveComplete();

    public void GameLoose(int index) => GameManager.Instance.GameLoose(index);

    public void TaskComplete() => GameManager.Instance.TaskComplete();

    public void DayComplete() => GameManager.Instance.DayComplete();

    public void PauseTimer() => GameManager.Instance.PauseTimer();

    public void ResumeTimer() => GameManager.Instance.ResumeTimer();

    public void SwitchPlayer(int index) => GameManager.Instance.SwitchPlayer(index, true);

    /// <summary>The virtual store is not part of the game yet, so this only reports that it is missing.</summary>
    public void OpenStore() => CityBus.Engine.Log.Warning("StoreManager Instace not found !");
}
