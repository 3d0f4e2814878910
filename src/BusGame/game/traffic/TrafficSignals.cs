using CityBus.Engine;

namespace CityBus;

/// <summary>
/// Switches the lamp heads of every junction of one city to what <see cref="RoadNetwork.Signal"/> says for the game
/// clock, a few times a second. One component per city; the heads are plain renderers kept out of static batches.
/// </summary>
public sealed class TrafficSignals : Behaviour
{
    /// <summary>Seconds between two looks at the clock; phases last seconds, so a fifth of one is plenty.</summary>
    public const float Interval = 0.2f;

    private static readonly Color RedOn = Color.FromHex("#FF3B2F"), RedOff = Color.FromHex("#3A1512");
    private static readonly Color AmberOn = Color.FromHex("#FFB020"), AmberOff = Color.FromHex("#3A2A10");
    private static readonly Color GreenOn = Color.FromHex("#3CFF7A"), GreenOff = Color.FromHex("#0F2E1A");
    private static readonly Color RedGlow = Color.FromHex("#E8281A"), AmberGlow = Color.FromHex("#E89400"), GreenGlow = Color.FromHex("#1FD060");

    private readonly List<Head> heads = new();
    private float wait;

    public RoadNetwork? Network;

    /// <summary>One signal head: the junction, which traffic reads it, and its three lamps.</summary>
    public sealed class Head
    {
        public required int Ns { get; init; }
        public required int Ew { get; init; }
        public required bool EastWest { get; init; }
        public required MeshRenderer Red { get; init; }
        public required MeshRenderer Amber { get; init; }
        public required MeshRenderer Green { get; init; }
        /// <summary>What the head shows now; null before the first look at the clock.</summary>
        public SignalState? Shown { get; internal set; }
    }

    public IReadOnlyList<Head> Heads => heads;

    public void Add(Head head) => heads.Add(head);

    protected override void Start() => Refresh();

    protected override void Update()
    {
        wait -= Time.deltaTime;
        if (wait > 0) return;
        wait = Interval;
        Refresh();
    }

    /// <summary>Sets every head to the clock's phase now; only heads whose phase changed are touched.</summary>
    public void Refresh()
    {
        if (Network is null) return;
        double now = Time.timeAsDouble;
        for (int i = 0; i < heads.Count; i++)
        {
            var h = heads[i];
            var state = Network.Signal(h.Ns, h.Ew, h.EastWest, now);
            if (h.Shown == state) continue;
            h.Shown = state;
            Light(h.Red, state == SignalState.Red, RedOn, RedOff, RedGlow);
            Light(h.Amber, state == SignalState.Amber, AmberOn, AmberOff, AmberGlow);
            Light(h.Green, state == SignalState.Green, GreenOn, GreenOff, GreenGlow);
        }
    }

    private static void Light(MeshRenderer r, bool on, Color lit, Color off, Color glow)
    {
        r.color = on ? lit : off;
        r.emissiveColor = on ? glow : Color.black;
    }
}
