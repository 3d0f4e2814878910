namespace CityBus.Content;

/// <summary>Who waits at a stop: decides the passengers' look and the words of the objectives.</summary>
public enum PassengerGroup { SchoolChildren, Commuters, FactoryWorkers, Tourists }

/// <summary>One numbered level as designed: the bus, where it starts, the stop, the destination, the clock and the pay.</summary>
public sealed record LevelSpec(
    string Name,
    string Brief,
    int Player,
    StreetSpot Spawn,
    StreetSpot Pickup,
    StreetSpot Drop,
    PassengerGroup Group,
    string Destination,
    int Minutes,
    int Seconds,
    int[] Coins,
    int[]? Gems = null,
    bool BoardingStep = true);

/// <summary>A sandbox task: a stop in the city and the words of its briefing.</summary>
public sealed record SandboxTaskSpec(string Name, StreetSpot Stop, PassengerGroup Group, string Brief);

/// <summary>
/// The levels of the city, in play order, with the survival level and the sandbox. Level n is entry n−1;
/// player indexes are 0-based into the vehicle list (0 School Bus, 1 City Liner, 2 Metro Coach, 3 Green Express).
/// </summary>
public static class LevelCatalogue
{
    /// <summary>Shares of the clock left (percent) that the three pay tiers cover, lowest first.</summary>
    public static readonly (int Min, int Max)[] TimeTiers = { (0, 39), (40, 69), (70, 100) };

    public static readonly LevelSpec[] Levels =
    {
        new("First Day",
            "Welcome aboard! Your first shift starts on Market Street. The school children are waiting at the lit stop: " +
            "pick them up and take them to Greenfield School on High Street before the bell.",
            0, StreetSpot.EW(2, 80, forward: false), StreetSpot.EW(2, 30, forward: false), StreetSpot.NS(2, -60, forward: false),
            PassengerGroup.SchoolChildren, "Greenfield School",
            5, 0, new[] { 50, 100, 200 }, BoardingStep: false),
        new("Morning Commute",
            "Rush hour on King Street. Commuters are queuing at the stop; get them to Central Station on Station Road in time for their trains.",
            1, StreetSpot.NS(2, -80), StreetSpot.EW(1, 36), StreetSpot.EW(3, -60), PassengerGroup.Commuters, "Central Station",
            4, 40, new[] { 60, 120, 240 }),
        new("Factory Shift",
            "The early shift gathers on Mill Lane. Bring the workers to Riverside Works on Harbour Road before the whistle blows.",
            2, StreetSpot.EW(3, 70, forward: false), StreetSpot.NS(1, 60), StreetSpot.EW(0, -30, forward: false), PassengerGroup.FactoryWorkers, "Riverside Works",
            4, 20, new[] { 70, 140, 280 }, Gems: new[] { 1, 2, 3 }),
        new("City Sights",
            "A tour group is waiting by the park. Give them a smooth ride from Park Lane to the Old Town square on Market Street.",
            3, StreetSpot.NS(4, -70), StreetSpot.EW(4, 60, forward: false), StreetSpot.EW(2, 84), PassengerGroup.Tourists, "the Old Town square",
            4, 0, new[] { 80, 160, 320 }, BoardingStep: false),
        new("School Run",
            "Hillside School opens soon and the children are at the High Street stop. Pick them up and drive them carefully to East Avenue.",
            0, StreetSpot.EW(0, -20), StreetSpot.NS(2, -36), StreetSpot.NS(4, 30, forward: false), PassengerGroup.SchoolChildren, "Hillside School",
            3, 40, new[] { 90, 180, 360 }),
        new("Late Shift",
            "The paper mill's late shift is waiting on King Street. Take the workers out to West Avenue and mind the traffic.",
            2, StreetSpot.EW(4, -30, forward: false), StreetSpot.EW(1, -60), StreetSpot.NS(0, -70), PassengerGroup.FactoryWorkers, "the paper mill",
            3, 20, new[] { 100, 200, 400 }, Gems: new[] { 1, 2, 3 }),
        new("Station Rush",
            "A train has just come in and Church Street is full of travellers. Bring them back to Central Station on Station Road.",
            1, StreetSpot.NS(0, 70, forward: false), StreetSpot.NS(3, -84), StreetSpot.EW(3, 36), PassengerGroup.Commuters, "Central Station",
            3, 10, new[] { 110, 220, 440 }, BoardingStep: false),
        new("Harbour Tour",
            "Sightseers are waiting on Mill Lane for the harbour tour. Pick them up and show them the waterfront on Harbour Road.",
            3, StreetSpot.EW(2, 70, forward: false), StreetSpot.NS(1, -12, forward: false), StreetSpot.EW(0, 60), PassengerGroup.Tourists, "the harbour front",
            3, 0, new[] { 120, 240, 480 }),
        new("Night Shift",
            "The steelworks need their night crew. Collect the workers on Station Road and run them out to East Avenue.",
            2, StreetSpot.NS(2, 20, forward: false), StreetSpot.EW(3, 84), StreetSpot.NS(4, -30), PassengerGroup.FactoryWorkers, "the steelworks",
            2, 45, new[] { 130, 260, 520 }, Gems: new[] { 2, 3, 4 }),
        new("Grand Tour",
            "The last route of the city: a full coach of tourists on Church Street wants to see the city museum on Park Lane. Make it your best drive yet.",
            3, StreetSpot.EW(1, -80), StreetSpot.NS(3, 60), StreetSpot.EW(4, -12, forward: false), PassengerGroup.Tourists, "the city museum",
            2, 30, new[] { 150, 300, 600 }, Gems: new[] { 2, 3, 5 }),
    };

    /// <summary>The objective the tutorial of level 1 counts as, ahead of the route.</summary>
    public const string TutorialInstruction = "Learn the controls";

    // Survival: one long objective against a three-minute clock; its reward ranges count delivered groups.
    public const string SurvivalName = "Survival";
    public const string SurvivalInstruction = "Deliver as many passenger groups as you can before the clock runs out";
    public const string SurvivalBrief =
        "The whole city is waiting for a bus. Stops light up one after another: deliver as many passenger groups as you can " +
        "in three minutes. The more groups you deliver, the bigger your pay.";
    public const int SurvivalMinutes = 3;
    public static readonly StreetSpot SurvivalSpawn = StreetSpot.EW(2, 60);
    public static readonly (int Min, int Max, int Coins)[] SurvivalPay = { (0, 2, 100), (3, 5, 300), (6, 999, 600) };
    public static readonly (StreetSpot Stop, PassengerGroup Group)[] SurvivalStops =
    {
        (StreetSpot.EW(1, -12), PassengerGroup.Commuters),
        (StreetSpot.NS(3, 60), PassengerGroup.SchoolChildren),
        (StreetSpot.EW(3, 84), PassengerGroup.FactoryWorkers),
        (StreetSpot.NS(1, -12, forward: false), PassengerGroup.Tourists),
    };

    // Sandbox: tasks one after another under a twelve-minute day.
    public const float SandboxDayMinutes = 12;
    public static readonly StreetSpot SandboxSpawn = StreetSpot.EW(2, -30);
    public static readonly SandboxTaskSpec[] SandboxTasks =
    {
        new("Commuter pick-up", StreetSpot.EW(1, 36), PassengerGroup.Commuters,
            "Free drive: commuters are waiting at the lit stop on King Street. Pick them up whenever you are ready."),
        new("Harbour trip", StreetSpot.EW(4, 60, forward: false), PassengerGroup.Tourists,
            "A tour group on Park Lane would like a trip down to the harbour. Find their stop and take them aboard."),
        new("School bus", StreetSpot.NS(2, -60, forward: false), PassengerGroup.SchoolChildren,
            "Greenfield School on High Street needs a bus for a class outing. Head to the lit stop outside."),
        new("Works shuttle", StreetSpot.NS(1, 60), PassengerGroup.FactoryWorkers,
            "The works shuttle is late. Collect the workers waiting on Mill Lane."),
    };

    /// <summary>The words a player reads for a group, e.g. "school children".</summary>
    public static string Describe(PassengerGroup g) => g switch
    {
        PassengerGroup.SchoolChildren => "school children",
        PassengerGroup.Commuters => "commuters",
        PassengerGroup.FactoryWorkers => "factory workers",
        _ => "tourists",
    };

    /// <summary>The objectives of a level, in order; each with where its marker stands (null for none).</summary>
    public static List<(string Instruction, StreetSpot? Marker)> Objectives(int levelNumber, LevelSpec spec)
    {
        var list = new List<(string, StreetSpot?)>();
        if (levelNumber == 1) list.Add((TutorialInstruction, null));
        list.Add(($"Drive to the lit stop on {spec.Pickup.StreetName}", spec.Pickup));
        if (spec.BoardingStep) list.Add(($"Pick up the waiting {Describe(spec.Group)}", spec.Pickup));
        list.Add(($"Drop them at {spec.Destination} on {spec.Drop.StreetName}", spec.Drop));
        return list;
    }
}
