using System.Globalization;
using CityBus.Engine;

namespace CityBus;

// Survival: one objective after another on the clock, thirty seconds more for every group delivered, paid by deliveries.
public partial class FGL_GameController
{
    private void ActivateSurvivalMode()
    {
        EnableReason = false;
        ObjectiveBox?.SetActive(false);

        TotalObjectives = SurvivalLevel.Objectives.Length;
        CompletedObjectives = 0;
        RemainingObjectives = TotalObjectives;
        GM.Objectives = TotalObjectives;
        SurvivalDeliveries = 0;
        survivalOver = false;
        if (TotalObjectives == 0) Log.Error("The survival level needs at least one objective entry, or its clock does not run !");

        StartClock(SurvivalLevel);

        foreach (var level in Levels) Destroy(level.LevelObject);
        SurvivalLevel.LevelObject?.SetActive(true);

        foreach (var item in SurvivalLevel.Items) SetObjectPosition(item.Item, item.SpawnPoint);

        if (EnableSurvivalBriefing) ShowBriefing(SurvivalLevel.LevelBrief);
    }

    private GameObject? ObjectiveBox => Interface.ObjectiveText?.transform.parent?.gameObject;

    /// <summary>
    /// Survival: while the clock runs, each report is a delivered group that buys 30 more seconds; the clock's
    /// own report at 0 ends the run as survived, paid by the groups delivered; a loss ends it as failed.
    /// </summary>
    private void CheckSurvivalStatus()
    {
        if (survivalOver) return;
        var gm = GM;

        if (gm.CurrentGameState == GameState.GameLoose)
        {
            survivalOver = true;
            EndWithSound(SoundType.LevelFailed);
            StartCoroutine(LevelStatusVerified());
            return;
        }

        if (LevelTime > 0 || !SurvivalLevel.EnableTimer)
        {
            SurvivalDeliveries++;
            IncreaseTime();
            if (SurvivalLevel.EnableTimer) ShowLevelTime();
            gm.Objectives = TotalObjectives;
            RemainingObjectives = TotalObjectives;
            if (ObjectiveBox is { activeInHierarchy: true } && Interface.ObjectiveText is { } text)
                text.text = "Groups delivered: " + SurvivalDeliveries.ToString(CultureInfo.InvariantCulture);
            return;
        }

        survivalOver = true;
        gm.Objectives = 0;
        RemainingObjectives = 0;
        CompletedObjectives = TotalObjectives;
        if (SurvivalLevel.EnableRewards) GiveSurvivalRewards();
        EndWithSound(SoundType.LevelComplete);
        StartCoroutine(LevelStatusVerified());
    }

    private void GiveSurvivalRewards()
    {
        if (SurvivalLevel.LevelRewards.Length == 0)
        {
            Log.Error("No rewards have been defined in the inspector for Survival Level !");
            return;
        }
        PayRewards(SurvivalLevel.LevelRewards, CalculateSurvivalRewardAmount);
    }

    /// <summary>Survival pays by groups delivered: a condition's range is read as a count of groups, both ends included.</summary>
    private int CalculateSurvivalRewardAmount(int index) => MatchReward(SurvivalLevel.LevelRewards[index], SurvivalDeliveries);
}
