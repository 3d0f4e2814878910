using CityBus.Engine;

namespace CityBus.Content;

/// <summary>One bus of the player selection as the data file describes it.</summary>
public sealed class VehicleSpec
{
    public string PlayerName = "";
    /// <summary>Body to build: a <see cref="BusKind"/> name.</summary>
    public string Model = nameof(BusKind.CityBus);
    /// <summary>Body colour as "#RRGGBB".</summary>
    public string Livery = "#F2B705";
    public string PlayerInfo = "";
    public int[] Attributes = Array.Empty<int>();
    public ItemPurchaseTypes PurchaseType = ItemPurchaseTypes.None;
    public int VirtualItemPrice = 0;
    public int LevelRequired = 0;
}

public sealed class VehicleList
{
    public List<VehicleSpec> Vehicles = new();
}

/// <summary>Reads the vehicle list shipped inside the game assembly.</summary>
public static class Vehicles
{
    private const string ResourceName = "CityBus.Content.vehicles.json";

    /// <summary>The shipped vehicles; an empty list (logged) when the data cannot be read.</summary>
    public static List<VehicleSpec> Load()
    {
        using var stream = typeof(Vehicles).Assembly.GetManifestResourceStream(ResourceName);
        if (stream is null)
        {
            Log.Error($"Vehicle data '{ResourceName}' is missing from the game assembly");
            return new List<VehicleSpec>();
        }
        using var reader = new StreamReader(stream);
        return Parse(reader.ReadToEnd());
    }

    /// <summary>Parses a vehicle list; bad entries are dropped with an error line, bad text gives an empty list.</summary>
    public static List<VehicleSpec> Parse(string json)
    {
        var list = Json.TryFromJson<VehicleList>(json, out var error);
        if (list is null)
        {
            Log.Error($"Vehicle data could not be read: {error ?? "empty"}");
            return new List<VehicleSpec>();
        }
        var result = new List<VehicleSpec>();
        foreach (var v in list.Vehicles)
        {
            if (v is null) continue;
            if (!Enum.IsDefined(v.PurchaseType) || v.VirtualItemPrice < 0)
            {
                Log.Error($"Vehicle '{v.PlayerName}' has an unknown purchase type or a negative price; left out");
                continue;
            }
            v.Attributes ??= Array.Empty<int>();
            v.PlayerName ??= "";
            v.PlayerInfo ??= "";
            v.Livery ??= "#F2B705";
            result.Add(v);
        }
        return result;
    }
}
