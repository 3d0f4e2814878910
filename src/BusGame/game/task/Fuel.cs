using CityBus.Engine;

namespace CityBus;

/// <summary>Owns the fuel gauge.</summary>
public sealed class FuelManager : Behaviour
{
    public static FuelManager? Instance
    {
        get => instanceSlot.Value;
        private set => instanceSlot.Value = value;
    }

    private static readonly RuntimeSlot<FuelManager?> instanceSlot = new();

    public float total_Fuel_;
    public Image? fuelBar;

    protected override void Awake()
    {
        if (Alive(Instance) && Instance != this)
        {
            Destroy(gameObject);
            return;
        }
        Instance = this;
    }

    protected override void Start()
    {
        if (fuelBar is not null) fuelBar.fillAmount = FuelSystem.TankSize / 100f;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

}

/// <summary>Runs the fuel gauge every frame: drains while driving, refills standing in a station.</summary>
public sealed class FuelSystem : Behaviour
{
    /// <summary>Metres a full tank lasts.</summary>
    public const float RangeMetres = 5000f;
    /// <summary>Share of the tank a frame of refuelling adds.</summary>
    public const float RefuelShare = 0.01f;
    private const float StandingKmh = 1f;

    public float currentfuel;

    /// <summary>The tank size of the progress record (100 unless saved otherwise).</summary>
    public static float TankSize => SaveData.Instance?.TotalFuel ?? 100f;

    /// <summary>How full the tank is, 0 to 1.</summary>
    public float Fraction => TankSize > 0 ? MathUtil.Clamp01(currentfuel / TankSize) : 0f;

    protected override void Start() => currentfuel = TankSize;

    protected override void Update()
    {
        var bus = VehicleKit.ActiveVehicle;
        if (bus is null) return;
        float kmh = MathF.Abs(bus.SpeedKmh);
        bool fueling = GameManager.Instance.fueling;
        float tank = TankSize;
        if (kmh > StandingKmh)
        {
            // Driving through a station neither drains nor refuels.
            if (fueling) return;
            currentfuel -= kmh / 3.6f * Time.deltaTime * tank / RangeMetres;
        }
        else
        {
            if (!fueling) return;
            currentfuel += RefuelShare * tank;
        }
        currentfuel = MathUtil.Clamp(currentfuel, 0f, MathF.Max(tank, 0f));
        var gauge = FuelManager.Instance?.fuelBar;
        if (gauge is not null) gauge.fillAmount = Fraction;
        Log.Trace($" -------- Fuel ------ {(tank > 0 ? currentfuel / tank : 0f)}");
    }
}

/// <summary>A fuel station's trigger zone.</summary>
public sealed class FuelStation : Behaviour
{
    protected override void OnTriggerStay(Collider other)
    {
        if (other.CompareTag("Player")) GameManager.Instance.fueling = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag("Player")) GameManager.Instance.fueling = false;
    }
}
