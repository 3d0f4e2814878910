using System.Numerics;
using CityBus.Engine;

namespace CityBus;

// The gameplay scene's configuration: filled in by the scene's builder, read by FGL_GameController.

/// <summary>The panels and labels of the gameplay screen.</summary>
public sealed class GamePlayUI
{
    /// <summary>Pause menu.</summary>
    public GameObject? PauseScreen;
    /// <summary>Briefing shown before play.</summary>
    public GameObject? LevelBrief;
    public GameObject? LevelComplete;
    public GameObject? LevelFailed;
    /// <summary>Shown instead of <see cref="LevelComplete"/> when the last playable level is won.</summary>
    public GameObject? GameComplete;
    public GameObject? RewardsPanel;
    /// <summary>One label per reward entry of the level, same index.</summary>
    public Text[] RewardsText = Array.Empty<Text>();
    public GameObject? ReasonPanel;
    public Image? ReasonIcon;
    public Text? ReasonText;
    /// <summary>The clock panel.</summary>
    public GameObject? GameTimer;
    /// <summary>Clock text "mm:ss" (or "hh:mm" in sandbox mode).</summary>
    public Text? TimerText;
    public Text? BriefingText;
    /// <summary>Instruction of the current objective; its parent is the objective box.</summary>
    public Text? ObjectiveText;
}

/// <summary>A player object and the spawn point it is moved to.</summary>
public sealed class PlayerSpawn
{
    /// <summary>0-based index into the controller's <see cref="FGL_GameController.Players"/>.</summary>
    public int PlayerIndex;
    /// <summary>Position and rotation to place the player at.</summary>
    public Transform? SpawnPoint;
}

/// <summary>An object moved to its spawn point when the level starts.</summary>
public sealed class ItemSpawner
{
    public GameObject? Item;
    public Transform? SpawnPoint;
}

/// <summary>One objective of a level, done in order.</summary>
public sealed class ObjectivesInfo
{
    /// <summary>Shown in the objective box while the objective is open.</summary>
    public string Instruction = "";
    /// <summary>Optional; shown while the objective is open.</summary>
    public GameObject? ObjectiveMarker;
    /// <summary>Run once when the objective is completed.</summary>
    public List<Action> OnObjectiveComplete = new();
}

/// <summary>One reward condition: pays <see cref="RewardAmount"/> when the share of the clock left (percent) is within the range.</summary>
public sealed class RewardInfo
{
    /// <summary>x: lower bound, y: upper bound, both included, in percent of the level clock still remaining.</summary>
    public Vector2 MinMaxTime;
    public int RewardAmount;
}

/// <summary>A reward of one currency, by conditions.</summary>
public sealed class RewardData
{
    public CurrencyTypes RewardType;
    public RewardInfo[] RewardConditions = Array.Empty<RewardInfo>();
}

/// <summary>One level (also the survival level).</summary>
public sealed class LevelData
{
    public string LevelName = "";
    /// <summary>Root of everything that belongs only to this level.</summary>
    public GameObject? LevelObject;
    public string LevelBrief = "";
    public PlayerSpawn PrimaryPlayer = new();
    public bool EnableSecondaryPlayers;
    public PlayerSpawn[] SecondaryPlayers = Array.Empty<PlayerSpawn>();
    public ItemSpawner[] Items = Array.Empty<ItemSpawner>();
    public ObjectivesInfo[] Objectives = Array.Empty<ObjectivesInfo>();
    public bool EnableTimer;
    public int Minutes;
    public int Seconds;
    public bool EnableRewards;
    public RewardData[] LevelRewards = Array.Empty<RewardData>();
}

/// <summary>One player vehicle and its on-screen controls.</summary>
public sealed class PlayerAttributesGameplay
{
    public GameObject? PlayerObject;
    /// <summary>The player's on-screen controls, faded, locked and made deaf to touches as a whole.</summary>
    public CanvasGroup? PlayerControls;
}

/// <summary>Why a level was lost: a picture and words.</summary>
public sealed class GameOverReason
{
    public Texture? Icon;
    public string Reason = "";
}

/// <summary>Order in which sandbox tasks follow each other.</summary>
public enum Sequences { Sequential = 0, Random = 1 }

/// <summary>The sandbox: its tasks and the running time of day.</summary>
public sealed class SandboxData
{
    /// <summary>
    /// One sandbox task. Nested, so that the name does not hide the library's Task from the rest of the game.
    /// </summary>
    public sealed class Task
    {
        /// <summary>Holds everything of the task.</summary>
        public GameObject? TaskObject;
        public string TaskBrief = "";
    }

    public Sequences TaskSequence;
    /// <summary>Task number n is element n−1.</summary>
    public Task[] TaskData = Array.Empty<Task>();
    /// <summary>Real minutes that one in-game day lasts; positive.</summary>
    public float GameplayMinutes = 24;
    /// <summary>Clock text "hh:mm" last shown.</summary>
    public string GameTime = "";
    /// <summary>The sandbox scene's sun.</summary>
    public Transform? Sun;
    public PlayerSpawn PrimaryPlayer = new();
    public double totalGameSeconds;
    public double secondsPerSecond;
    public double seconds, minutes, hours, days, months, years;
}
