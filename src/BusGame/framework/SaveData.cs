using CityBus.Engine;

namespace CityBus;

/// <summary>One entry per player (vehicle), in the order of the player list.</summary>
public sealed class PlayerData
{
    public bool isUnlocked;

    public PlayerData(bool isUnlocked) => this.isUnlocked = isUnlocked;
}

/// <summary>
/// The player's progress. The public fields are the keys of the progress file, in this order; the three
/// settings fields at the top are left out of the file's digest so the player may change them freely.
/// </summary>
public sealed class SaveData
{
    /// <summary>The live record; null until <see cref="GameManager.InitializeGame"/> installs one.</summary>
    public static SaveData Instance
    {
        get => instanceSlot.Value;
        set => instanceSlot.Value = value;
    }

    private static readonly RuntimeSlot<SaveData> instanceSlot = new(() => null!);

    public float MusicVolume = 1;
    public float SFXVolume = 1;
    public int GraphicsQuality = 2;
    public int Level = 1;
    public int Coins = 0;
    public int Gems = 0;
    public List<PlayerData> PlayersData = new();
    public int KelvoAdsCounter = 0;
    public int KelvoAdsConditionalCounter = 0;
    public float TotalFuel = 100;
    public string hashOfSaveData = "";

    public SaveData()
    {
    }

    /// <summary>Defaults with the digested fields taken from the arguments (the list is shared, not copied).</summary>
    public SaveData(int level, int coins, int gems, List<PlayerData> playersData, int kelvoAdsCounter, int kelvoAdsConditionalCounter, float totalfuel)
    {
        Level = level;
        Coins = coins;
        Gems = gems;
        PlayersData = playersData;
        KelvoAdsCounter = kelvoAdsCounter;
        KelvoAdsConditionalCounter = kelvoAdsConditionalCounter;
        TotalFuel = totalfuel;
    }

    /// <summary>The copy of <see cref="Instance"/> that the digest is computed over.</summary>
    public static SaveData SaveObjectCreator() => DigestCopyOf(Instance);

    internal static SaveData DigestCopyOf(SaveData r)
        => new(r.Level, r.Coins, r.Gems, r.PlayersData, r.KelvoAdsCounter, r.KelvoAdsConditionalCounter, r.TotalFuel);

    // Callers make sure a purchase is affordable before removing; a balance still never wraps or goes below 0.
    public static void AddCoins(int amount)
    {
        Instance.Coins = Balance((long)Instance.Coins + amount);
        FGL_SaveSystem.SaveProgress();
    }

    public static void RemoveCoins(int amount)
    {
        Instance.Coins = Balance((long)Instance.Coins - amount);
        FGL_SaveSystem.SaveProgress();
    }

    public static void AddGems(int amount)
    {
        Instance.Gems = Balance((long)Instance.Gems + amount);
        FGL_SaveSystem.SaveProgress();
    }

    public static void RemoveGems(int amount)
    {
        Instance.Gems = Balance((long)Instance.Gems - amount);
        FGL_SaveSystem.SaveProgress();
    }

    /// <summary>A balance after a change, worked out in 64 bits: held between 0 and the largest the file's field takes.</summary>
    internal static int Balance(long value) => (int)Math.Clamp(value, 0L, int.MaxValue);
}
