using CityBus.Engine;

namespace CityBus;

// The sandbox: a day of tasks on its own clock, a new one after each delivery.
public partial class FGL_GameController
{
    private void ActivateSandboxMode()
    {
        var sandbox = SandboxLevel;
        sandbox.secondsPerSecond = 1440f / sandbox.GameplayMinutes;
        Interface.GameTimer?.SetActive(true);
        if (sandbox.GameplayMinutes > 0 && float.IsFinite(sandbox.GameplayMinutes)) InvokeRepeating(SandboxTimer, 0f, 1f);
        else Log.Error("The sandbox's GameplayMinutes must be a positive number of minutes; the clock is not started.");
        ActivateSandboxTask();
    }

    private void ActivateSandboxTask()
    {
        var tasks = SandboxLevel.TaskData;
        if (tasks.Length == 0)
        {
            Log.Error("No sandbox tasks have been defined in the inspector !");
            return;
        }

        var gm = GM;
        if (SandboxLevel.TaskSequence == Sequences.Random)
        {
            // The game's random source, so a seeded run (--seed) draws the same tasks.
            gm.SandboxLevel = GameRandom.Range(1, tasks.Length + 1);
        }
        else
        {
            gm.SandboxLevel++;
            // Also catches a number carried over from a scene with more tasks.
            if (gm.SandboxLevel > tasks.Length || gm.SandboxLevel < 1) gm.SandboxLevel = 1;
        }
        currentSandboxLevel = gm.SandboxLevel;

        foreach (var task in tasks) task.TaskObject?.SetActive(false);
        var current = tasks[currentSandboxLevel - 1];
        current.TaskObject?.SetActive(true);

        if (EnableSandboxBriefing) ShowBriefing(current.TaskBrief);
    }

    private void SandboxTimer()
    {
        var s = SandboxLevel;
        s.totalGameSeconds += s.secondsPerSecond;
        s.seconds = s.totalGameSeconds;
        s.minutes = s.totalGameSeconds / 60;
        s.hours = s.minutes / 60;
        s.days = s.hours / 24;
        s.months = s.days / 30;
        s.years = s.months / 12;

        long h = (long)Math.Truncate(s.hours) % 24;
        long m = (long)Math.Truncate(s.minutes) % 60;
        s.GameTime = ClockText(h, m);
        if (Interface.TimerText is not null) Interface.TimerText.text = s.GameTime;
    }

    /// <summary>Sandbox: the task is done, the next one opens. Other modes ignore it.</summary>
    public void TaskComplete()
    {
        if (GM.CurrentGameMode == GameMode.SandboxMode) ActivateSandboxTask();
    }

    /// <summary>Sandbox: the in-game day is over; the completion panels follow. Other modes ignore it.</summary>
    public void DayComplete()
    {
        if (GM.CurrentGameMode != GameMode.SandboxMode || dayEnded) return;
        dayEnded = true;
        EndWithSound(SoundType.LevelComplete);
        StartCoroutine(LevelStatusVerified());
    }
}
