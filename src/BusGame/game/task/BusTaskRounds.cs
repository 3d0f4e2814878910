using CityBus.Engine;

namespace CityBus;

/// <summary>
/// Survival and sandbox play more than one bus task in a level: once a drop point has reported its group, the
/// seated passengers get off and a new stop lights up with a new group. In the sandbox each delivery also ends
/// the sandbox task. In level mode one delivery ends the level and nothing happens here.
/// </summary>
public sealed class BusTaskRounds : Behaviour
{
    public LevelsManager? levels;

    /// <summary>Rounds started since the level began.</summary>
    public int Rounds { get; private set; }

    protected override void OnEnable() => DropPoint.Delivered += NextRound;

    protected override void OnDisable() => DropPoint.Delivered -= NextRound;

    private void NextRound(DropPoint drop)
    {
        var gm = GameManager.Instance;
        if (gm.CurrentGameMode == GameMode.LevelMode) return;
        if (gm.CurrentGameState == GameState.GameLoose) return;
        if (!Alive(levels)) levels = FindObjectOfType<LevelsManager>();
        if (levels is null)
        {
            Log.Error("BusTaskRounds: the scene has no LevelsManager; no further round starts");
            return;
        }

        // The delivered group gets off; its street group (hidden since boarding) is no longer needed.
        var seated = VehicleKit.ActiveVehicle?.GetComponentInChildren<RidePointInBus>(includeInactive: true)?.dummy_;
        if (Alive(seated)) seated!.SetActive(false);
        if (Alive(levels.patch_)) Destroy(levels.patch_);
        levels.patch_ = null;
        PassangerManager.Instance?.passengers_Ride_.Clear();

        // The bus is still inside the drop point; its zone is done for this round.
        drop.gameObject.SetActive(false);
        LevelsManager.ClearZoneFlags();
        Rounds++;
        levels.Generate_PickPoints();
        if (gm.CurrentGameMode == GameMode.SandboxMode) gm.TaskComplete();
    }
}
