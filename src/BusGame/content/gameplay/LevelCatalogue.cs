namespace CityBus.Content;

/// <summary>Who waits at a stop in the street furniture's own shelters: decides the people drawn there.</summary>
public enum PassengerGroup { SchoolChildren, Commuters, FactoryWorkers, Tourists }

/// <summary>
/// One numbered level as designed: its name, its briefing, the driver slot it starts with, the clock and the
/// pay. Which passengers wait where is drawn anew each time by the level manager, in the level's city.
/// </summary>
public sealed record LevelSpec(string Name, string Brief, int Player, int Minutes, int Seconds, int[] Coins, int[]? Gems = null);

/// <summary>A sandbox task: a name for the objective box and the words of its briefing.</summary>
public sealed record SandboxTaskSpec(string Name, string Brief);

/// <summary>
/// The levels in play order, with the survival level and the sandbox. Level n is entry n−1; player indexes are
/// 0-based into the vehicle list. Levels 1–5 are driven downtown, 6–10 at the harbour.
/// </summary>
public static class LevelCatalogue
{
    /// <summary>Shares of the clock left (percent) that the three pay tiers cover, lowest first.</summary>
    public static readonly (int Min, int Max)[] TimeTiers = { (0, 39), (40, 69), (70, 100) };

    public static readonly LevelSpec[] Levels =
    {
        new("First Day",
            "Welcome aboard! Your first day at the wheel starts downtown. Passengers are waiting at the lit stop: drive there, stand " +
            "fully inside its bay so they can board, then take them to the drop point the map shows.",
            0, 5, 0, new[] { 50, 100, 200 }),
        new("Morning Rush",
            "Rush hour downtown and the streets are filling up. Follow the map to the lit stop, pick up whoever is waiting " +
            "and get them to their drop point in time.",
            1, 4, 40, new[] { 60, 120, 240 }),
        new("Early Start",
            "An early start to the day. A group is waiting somewhere downtown: find the lit stop, let them aboard and " +
            "deliver them before the clock runs down.",
            2, 4, 20, new[] { 70, 140, 280 }, Gems: new[] { 1, 2, 3 }),
        new("Busy Streets",
            "Downtown is busy with traffic. Pick up the passengers at the lit stop and give them a smooth ride " +
            "to their drop point.",
            3, 4, 0, new[] { 80, 160, 320 }),
        new("Downtown Finale",
            "Your last downtown route before the harbour. The clock is tighter now: pick up at the lit stop and drive " +
            "carefully to the drop point.",
            0, 3, 40, new[] { 90, 180, 360 }),
        new("Harbour Welcome",
            "Welcome to the harbour: warehouses, cranes and busy quays. Find the lit stop on the map, pick up your " +
            "passengers and mind the lorries on the way to the drop point.",
            2, 3, 20, new[] { 100, 200, 400 }, Gems: new[] { 1, 2, 3 }),
        new("Station Rush",
            "A ship has just come in and the harbour streets are full. Collect the group at the lit stop and bring them " +
            "to their drop point before the clock runs out.",
            1, 3, 10, new[] { 110, 220, 440 }),
        new("Waterfront",
            "Passengers are waiting by the waterfront. Pick them up at the lit stop and take them along the harbour " +
            "to the drop point.",
            3, 3, 0, new[] { 120, 240, 480 }),
        new("Night Run",
            "The harbour never sleeps. Pick up the group at the lit stop and run them out to their drop point, quickly " +
            "and without a scratch.",
            2, 2, 45, new[] { 130, 260, 520 }, Gems: new[] { 2, 3, 4 }),
        new("Grand Finale",
            "The last route of the game, on the tightest clock: pick up at the lit stop and make it your best drive yet " +
            "to the drop point.",
            3, 2, 30, new[] { 150, 300, 600 }, Gems: new[] { 2, 3, 5 }),
    };

    /// <summary>What every timed briefing ends with: the way out for a stuck bus and what it costs.</summary>
    public static readonly string RescueNote =
        $"Stuck? R puts the bus back on the road for {BusRescue.CostSeconds} s of the clock.";

    /// <summary>A briefing as the player reads it: the level's words, then the way out.</summary>
    public static string WithRescueNote(string brief) => brief + " " + RescueNote;

    /// <summary>The objective the tutorial of level 1 counts as, ahead of the route.</summary>
    public const string TutorialInstruction = "Learn the controls";

    /// <summary>A level's one objective: the drop point reports it.</summary>
    public const string DeliveryInstruction = "Pick up the waiting passengers and take them to the drop point";

    // Survival: one long objective against a three-minute clock; its reward ranges count delivered groups.
    public const string SurvivalName = "Survival";
    public const string SurvivalInstruction = "Deliver as many passenger groups as you can before the clock runs out";
    public const string SurvivalBrief =
        "The whole city is waiting for a bus. Stops light up one after another: deliver as many passenger groups as you can " +
        "in three minutes. Every group delivered adds 30 seconds, and the more you deliver, the bigger your pay.";
    public const int SurvivalMinutes = 3;
    public static readonly (int Min, int Max, int Coins)[] SurvivalPay = { (0, 2, 100), (3, 5, 300), (6, 999, 600) };

    // Sandbox: rounds one after another at the harbour under a twelve-minute day.
    public const float SandboxDayMinutes = 12;
    public static readonly SandboxTaskSpec[] SandboxTasks =
    {
        new("Morning round",
            "Free drive at the harbour: a stop has lit up. Pick up whoever is waiting and drop them off whenever you are ready."),
        new("Midday round",
            "Another group is waiting at the harbour. Find the lit stop on the map and take them where they want to go."),
        new("Afternoon round",
            "The afternoon rush is starting. Follow the map to the lit stop and deliver the next group."),
        new("Evening round",
            "The lights are coming on along the quays. One more group is waiting at the lit stop."),
    };

    /// <summary>The words a player reads for who waits, e.g. "school children".</summary>
    public static string Describe(Tasks kind) => kind switch
    {
        Tasks.SchoolBus => "school children",
        Tasks.CityPassengers => "commuters",
        Tasks.FactoryWorkers => "factory workers",
        _ => "tourists",
    };

    /// <summary>
    /// What the level selection says of level <paramref name="number"/> (1-based): only what is fixed before it
    /// starts — its name, city, clock and best pay; who waits is drawn when it starts, and the objective box names them.
    /// </summary>
    public static string Summary(int number)
    {
        if (number < 1 || number > Levels.Length) return "";
        var spec = Levels[number - 1];
        var city = LevelsManager.CityFor(GameMode.LevelMode, number) == City.City1 ? "downtown" : "at the harbour";
        var pay = spec.Gems is { Length: > 0 } gems ? $"up to {spec.Coins[^1]} coins and {gems[^1]} gems" : $"up to {spec.Coins[^1]} coins";
        return string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Level {number}: {spec.Name}, {city}. {spec.Minutes}:{spec.Seconds:00} on the clock, {pay}. Who is waiting is decided at the start.");
    }

    /// <summary>The objectives of a level, in order: the tutorial (level 1 only), then the delivery.</summary>
    public static List<string> Objectives(int levelNumber)
    {
        var list = new List<string>();
        if (levelNumber == 1) list.Add(TutorialInstruction);
        list.Add(DeliveryInstruction);
        return list;
    }
}
