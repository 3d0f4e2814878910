using System.Collections;
using System.Globalization;
using CityBus.Engine;

namespace CityBus;

// The clock, the level's end (won, lost, out of time) with its panels and rewards, and the next level.
public partial class FGL_GameController
{
    private void GameTimer()
    {
        var gm = GM;
        if (LevelTime >= 0 && gm.CurrentGameState != GameState.GameLoose && gm.Objectives >= 1) LevelTime--;

        ShowLevelTime();
        if (LevelTime is >= 1 and <= CountDownSeconds && GameManager.IsSFXControllerAvailable())
            FGL_SFXController.Instance!.PlaySingleSFX(SoundType.CountDown);

        if (LevelTime == 0 && gm.CurrentGameState != GameState.GameLoose && gm.Objectives >= 1)
        {
            switch (gm.CurrentGameMode)
            {
                case GameMode.LevelMode:
                    gm.GameLoose(0);
                    break;
                case GameMode.SurvivalMode:
                    gm.ObjectiveComplete();
                    break;
            }
        }
    }

    /// <summary>Shows <see cref="LevelTime"/> as "mm:ss", red in the last 15 seconds.</summary>
    /// <summary>
    /// Takes <paramref name="seconds"/> off a running level or survival clock (never below one second: the clock's
    /// own tick decides a loss); false when no clock is running (the sandbox, a level already ended).
    /// </summary>
    public bool ChargeTime(int seconds)
    {
        var gm = GM;
        bool timed = gm.CurrentGameMode switch
        {
            GameMode.LevelMode => CurrentLevelData is { EnableTimer: true },
            GameMode.SurvivalMode => SurvivalLevel.EnableTimer,
            _ => false,
        };
        if (!timed || levelEnded || gm.CurrentGameState == GameState.GameLoose || gm.Objectives < 1 || LevelTime <= 1) return false;
        LevelTime = Math.Max(1, LevelTime - Math.Max(0, seconds));
        ShowLevelTime();
        return true;
    }

    private void ShowLevelTime()
    {
        minutes = LevelTime / 60;
        seconds = LevelTime % 60;
        ShowTime();
        if (Interface.TimerText is not { } text) return;
        if (LevelTime is >= 1 and <= CountDownSeconds) text.color = new Color(1, 0, 0, 1);
        // Only survival adds time back; the clock then leaves the warning colour.
        else if (LevelTime > CountDownSeconds) text.color = timerColour;
    }

    /// <summary>
    /// Called after each completed objective (reason 0) and on a loss (with its reason). Level mode opens the
    /// next objective or ends the level; in survival a report is a delivered group until the clock runs out.
    /// </summary>
    public void CheckLevelStatus(int ReasonIndex)
    {
        var gm = GM;
        if (gm.CurrentGameMode == GameMode.SurvivalMode)
        {
            CheckSurvivalStatus();
            return;
        }
        if (gm.CurrentGameMode != GameMode.LevelMode) return;
        var level = CurrentLevelData;
        if (level is null) return;
        if (levelEnded)
        {
            Log.Warning($"Level {currentLevel} has already ended; a further {(gm.CurrentGameState == GameState.GameLoose ? "loss" : "objective")} report is ignored");
            return;
        }

        if (CompletedObjectives != TotalObjectives)
        {
            if (CompletedObjectives >= 0 && CompletedObjectives < level.Objectives.Length)
                RunCallbacks(level.Objectives[CompletedObjectives]);
            CompletedObjectives++;
        }

        if (gm.CurrentGameState == GameState.GameLoose)
        {
            levelEnded = true;
            if (EnableReason) SetGameOverReason(ReasonIndex);
            EndWithSound(SoundType.LevelFailed);
            StartCoroutine(LevelStatusVerified());
        }
        else if (gm.Objectives >= 1)
        {
            RemainingObjectives = gm.Objectives;
            if (level.Objectives.Length > 0) ActivateObjective();
            else Log.Warning("No Objectives have been defined in the inspector !");
        }
        else if (gm.Objectives == 0)
        {
            levelEnded = true;
            RemainingObjectives = 0;
            if (level.Objectives.Length > 0) ActivateObjective();
            else Log.Warning("No Objectives have been defined in the inspector !");
            if (level.EnableRewards) GiveRewards();
            EndWithSound(SoundType.LevelComplete);
            StartCoroutine(LevelStatusVerified());
        }
    }

    private static void RunCallbacks(ObjectivesInfo objective)
    {
        foreach (var callback in objective.OnObjectiveComplete)
        {
            try
            {
                callback();
            }
            catch (Exception e)
            {
                // A faulty scene callback must not stop the level from going on.
                Log.Error($"An objective's completion callback failed: {e}");
            }
        }
    }

    private static void EndWithSound(SoundType effect)
    {
        if (!GameManager.IsSFXControllerAvailable()) return;
        FGL_SFXController.Instance!.StopMusicLoop();
        FGL_SFXController.Instance.PlaySingleSFX(effect);
    }

    private void SetGameOverReason(int reasonIndex)
    {
        if (Reasons.Length > 0 && reasonIndex >= 0 && reasonIndex < Reasons.Length)
        {
            var r = Reasons[reasonIndex];
            if (Interface.ReasonIcon is not null) Interface.ReasonIcon.texture = r.Icon;
            if (Interface.ReasonText is not null) Interface.ReasonText.text = r.Reason;
            Interface.ReasonPanel?.SetActive(true);
        }
        else
        {
            Log.Error("Game over reason for index " + reasonIndex + " does not exist !");
        }
    }

    private void GiveRewards()
    {
        var level = CurrentLevelData!;
        if (level.LevelRewards.Length == 0)
        {
            Log.Error("No rewards have been defined in the inspector for Level: " + currentLevel + " !");
            return;
        }
        PayRewards(level.LevelRewards, CalculateRewardAmount);
        if (GM.CurrentGameMode == GameMode.LevelMode) LevelStars.Earn(currentLevel, LevelStars.FromTier(level.LevelRewards[0].RewardConditions, (int)TimePerct));
    }

    /// <summary>Computes, shows, credits and logs each reward entry in order.</summary>
    private void PayRewards(RewardData[] rewards, Func<int, int> amountOf)
    {
        for (int j = 0; j < rewards.Length; j++)
        {
            Rewardamount = amountOf(j);
            if (j < Interface.RewardsText.Length && Interface.RewardsText[j] is { } label)
                label.text = Rewardamount.ToString(CultureInfo.InvariantCulture);
            else
                Log.Error($"There is no rewards label for reward # {j}; it is credited but not shown.");
            SaveRewards(rewards[j].RewardType, Rewardamount);
            SharedUtils.ShowMessage_FGL("Reward # " + j + "-> " + Rewardamount + " " + rewards[j].RewardType);
        }
    }

    private int CalculateRewardAmount(int index)
    {
        var level = CurrentLevelData!;
        int total = level.Minutes * 60 + level.Seconds;
        TimePerct = total == 0 ? 0f : LevelTime * 100f / total;
        return MatchReward(level.LevelRewards[index], (int)TimePerct);
    }

    /// <summary>The last condition whose range holds <paramref name="p"/> sets <see cref="reward"/>; with none, it keeps its value.</summary>
    private int MatchReward(RewardData entry, int p)
    {
        foreach (var condition in entry.RewardConditions)
            if (condition.MinMaxTime.X <= p && p <= condition.MinMaxTime.Y) reward = condition.RewardAmount;
        return reward;
    }

    private static void SaveRewards(CurrencyTypes RewardType, int rewardAmount)
    {
        // In memory only: UpdateLevel writes the file right after.
        switch (RewardType)
        {
            case CurrencyTypes.Coins:
                SaveData.Instance.Coins = SaveData.Balance((long)SaveData.Instance.Coins + rewardAmount);
                break;
            case CurrencyTypes.Gems:
                SaveData.Instance.Gems = SaveData.Balance((long)SaveData.Instance.Gems + rewardAmount);
                break;
        }
    }

    private void IncreaseTime() => LevelTime += SurvivalBonusSeconds;

    private void UpdateLevel()
    {
        if (currentLevel == SaveData.Instance.Level) SaveData.Instance.Level = currentLevel + 1;
        FGL_SaveSystem.SaveProgress();
    }

    /// <summary>The end of an attempt: the panels after their delays, with the ads between them; then the game holds.</summary>
    private IEnumerator LevelStatusVerified()
    {
        CancelInvoke();
        var gm = GM;
        var ui = Interface;
        bool lost = gm.CurrentGameState == GameState.GameLoose;

        if (lost)
        {
            yield return new WaitForSeconds(GameLooseDelay);
            ui.LevelFailed?.SetActive(true);
            LevelFailedEvent(currentLevel);
            yield return new WaitForSeconds(1f);
            ShowAds(PlacementNames.LevelFailed);
        }
        else
        {
            // Only a won level unlocks the next; a survival run or a sandbox day only keeps what it paid.
            if (gm.CurrentGameMode == GameMode.LevelMode) UpdateLevel();
            else FGL_SaveSystem.SaveProgress();
            yield return new WaitForSeconds(GameWinDelay);
            (currentLevel == PlayableLevels ? ui.GameComplete : ui.LevelComplete)?.SetActive(true);
            LevelCompletedEvent(currentLevel);
            yield return new WaitForSeconds(1f);
            ShowAds(PlacementNames.LevelComplete);
        }

        switch (gm.CurrentGameMode)
        {
            case GameMode.LevelMode:
                var level = CurrentLevelData;
                ui.RewardsPanel?.SetActive(level is not null && level.EnableRewards && !lost);
                yield return new WaitForSeconds(0.5f);
                break;
            case GameMode.SandboxMode:
                ui.GameComplete?.SetActive(false);
                ui.LevelComplete?.SetActive(true);
                yield return new WaitForSeconds(1f);
                ShowAds(PlacementNames.LevelComplete);
                yield return new WaitForSeconds(0.5f);
                break;
            case GameMode.SurvivalMode:
                if (lost)
                {
                    // A lost run ends on the failed panel: nothing was completed and nothing is paid.
                    ui.RewardsPanel?.SetActive(false);
                }
                else
                {
                    ui.GameComplete?.SetActive(false);
                    ui.LevelComplete?.SetActive(true);
                    yield return new WaitForSeconds(1f);
                    ShowAds(PlacementNames.LevelComplete);
                    ui.RewardsPanel?.SetActive(SurvivalLevel.EnableRewards);
                }
                yield return new WaitForSeconds(0.5f);
                break;
        }

        Time.timeScale = FGLSettings.GetPauseTimeScale();
    }
}
