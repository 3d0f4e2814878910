using CityBus.Engine;

namespace CityBus.Content;

/// <summary>What kind of place a city is: decides its blocks, its edge and its street furniture.</summary>
public enum CityKind { Downtown, Harbour }

/// <summary>
/// The look of one city: palette, what fills its blocks and how its edge is closed. The same builder makes every
/// city from a road grid and one of these.
/// </summary>
public sealed class CityStyle
{
    public required string Name { get; init; }
    public required CityKind Kind { get; init; }
    public required Color Ground { get; init; }
    public required Color Asphalt { get; init; }
    public required Color Marking { get; init; }
    public required Color Pavement { get; init; }
    public required Color Kerb { get; init; }
    public required Color[] Facades { get; init; }
    public required Color[] CarColours { get; init; }
    /// <summary>Stop shelter sign and bay paint.</summary>
    public required Color StopColour { get; init; }
    /// <summary>Fuel brand: canopy fascia and price sign.</summary>
    public required Color FuelBrand { get; init; }
    public required string FuelBrandName { get; init; }
    public required Color TreeCrown { get; init; }
    /// <summary>Metres of pavement between the kerb and the building line.</summary>
    public float PavementDepth { get; init; } = 4f;

    /// <summary>Downtown at dusk: warm stone and glass towers, shops, parks and avenues of trees.</summary>
    public static readonly CityStyle Downtown = new()
    {
        Name = "Downtown",
        Kind = CityKind.Downtown,
        Ground = Color.FromHex("#5E8C4A"),
        Asphalt = Color.FromHex("#34373C"),
        Marking = Color.FromHex("#EDEDE6"),
        Pavement = Color.FromHex("#B9B6AE"),
        Kerb = Color.FromHex("#8F8C85"),
        Facades = new[]
        {
            Color.FromHex("#C9A27E"), Color.FromHex("#9FB4C7"), Color.FromHex("#D8CDBB"), Color.FromHex("#B5838D"),
            Color.FromHex("#8E9AAF"), Color.FromHex("#E0C9A6"), Color.FromHex("#A3B18A"), Color.FromHex("#C08552"),
        },
        CarColours = new[]
        {
            Color.FromHex("#D93425"), Color.FromHex("#1F6FB2"), Color.FromHex("#F5F5F0"), Color.FromHex("#2E9E5B"),
            Color.FromHex("#222222"), Color.FromHex("#8C8F96"), Color.FromHex("#E07A1F"),
        },
        StopColour = Color.FromHex("#F2B705"),
        FuelBrand = Color.FromHex("#D62828"),
        FuelBrandName = "CITYFUEL",
        TreeCrown = Color.FromHex("#3F7F3A"),
        PavementDepth = 4f,
    };

    /// <summary>The harbour: brick and corrugated sheds, rusty cranes, container stacks, concrete and sea.</summary>
    public static readonly CityStyle Harbour = new()
    {
        Name = "Harbour",
        Kind = CityKind.Harbour,
        Ground = Color.FromHex("#8A8F8C"),
        Asphalt = Color.FromHex("#2E3136"),
        Marking = Color.FromHex("#F2D64B"),
        Pavement = Color.FromHex("#A59C8E"),
        Kerb = Color.FromHex("#7A7468"),
        Facades = new[]
        {
            Color.FromHex("#9C4A33"), Color.FromHex("#B5653F"), Color.FromHex("#7D3B2C"), Color.FromHex("#C2A482"),
            Color.FromHex("#6F7F86"), Color.FromHex("#A8442E"),
        },
        CarColours = new[]
        {
            Color.FromHex("#F5F5F0"), Color.FromHex("#3B5B7A"), Color.FromHex("#C9B23A"), Color.FromHex("#5C5F66"),
            Color.FromHex("#8E2B22"), Color.FromHex("#2F6B5E"),
        },
        StopColour = Color.FromHex("#1FB5BF"),
        FuelBrand = Color.FromHex("#1D5FA8"),
        FuelBrandName = "PORT OIL",
        TreeCrown = Color.FromHex("#4F7A44"),
        PavementDepth = 4f,
    };
}
