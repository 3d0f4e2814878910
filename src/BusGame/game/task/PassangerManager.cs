using System.Collections;
using CityBus.Engine;

namespace CityBus;

/// <summary>The passenger-group templates of the four task kinds, the group waiting now, and the navigation display.</summary>
public sealed class PassangerManager : Behaviour
{
    private const float WarningSeconds = 0.2f;

    public static PassangerManager? Instance
    {
        get => instanceSlot.Value;
        private set => instanceSlot.Value = value;
    }

    private static readonly RuntimeSlot<PassangerManager?> instanceSlot = new();

    public List<GameObject> busRidePoint = new();
    public List<GameObject> busUnridePoint = new();
    public List<GameObject> busrideStairs = new();
    public List<Template> commonPassengers = new();
    public List<Template> studentPassengers = new();
    public List<Template> workersPassengers = new();
    public List<Template> touristsPassengers = new();
    public List<GameObject> passengers_Ride_ = new();
    public bool ride;
    public bool unride;
    public GameObject? navigationSystem_;
    public LevelsManager? levelmanager;
    public List<Transform> passangers_ = new();
    public float timeBetweenSpawns;
    public Transform[] AllPassangers = Array.Empty<Transform>();
    public GameObject? wrongDirection;

    private Routine? warning;
    private float warningUntil;

    protected override void Awake()
    {
        if (Alive(Instance) && Instance != this)
        {
            Destroy(gameObject);
            return;
        }
        Instance = this;
    }

    protected override void Start() => wrongDirection?.SetActive(false);

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Records the members of a freshly cloned group: its direct children, in order.</summary>
    public void PassagersRideSystem(GameObject group)
    {
        passangers_.Clear();
        if (!Enum.IsDefined(GameManager.Instance.taskType)) return;
        var t = group.transform;
        AllPassangers = new Transform[t.childCount];
        for (int k = 0; k < AllPassangers.Length; k++) AllPassangers[k] = t.GetChild(k);
    }

    /// <summary>Starts the group walking, one passenger every <see cref="timeBetweenSpawns"/> seconds.</summary>
    public void ActivatePassangers() => StartCoroutine(WaitABit());

    private IEnumerator WaitABit()
    {
        // The length is read afresh each turn, as a new group may be recorded while this one is still starting.
        // One wait for the whole group: its length is read when each wait begins.
        var gap = new WaitForSeconds(timeBetweenSpawns);
        for (int k = 0; k < AllPassangers.Length; k++)
        {
            var member = AllPassangers[k];
            if (Alive(member) && member.GetComponent<PassangerAIController>() is { } walker) walker.move = true;
            if (gap.Seconds != timeBetweenSpawns) gap = new WaitForSeconds(timeBetweenSpawns);
            yield return gap;
        }
    }

    /// <summary>
    /// Flashes the wrong-direction warning for a fifth of a second. Called again while it shows, the warning stays
    /// until a fifth of a second after the last call, so a caller reporting every frame gives a steady warning.
    /// </summary>
    public void wrongDirection_()
    {
        warningUntil = Time.time + WarningSeconds;
        if (warning is { IsRunning: true }) return;
        warning = StartCoroutine(WDirection());
    }

    private IEnumerator WDirection()
    {
        var sign = Instance?.wrongDirection;
        sign?.SetActive(true);
        while (Time.time < warningUntil) yield return null;
        sign?.SetActive(false);
    }
}
