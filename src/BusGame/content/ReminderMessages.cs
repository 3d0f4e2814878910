/*
 * Holds the fixed texts for the reminder notification as one static array with no logic of its
 * own.
 */
namespace CityBus.Content;

/// <summary>The bodies the reminder notification picks from.</summary>
public static class ReminderMessages
{
    /// <summary>
    /// Only the reference is readonly; the elements stay writable, so callers must treat them as
    /// constants.
    /// </summary>
    public static readonly string[] All =
    {
        "Passengers are waiting at the stop. Your bus is ready to roll!",
        "The morning rush has started. Can you get everyone to work on time?",
        "Your bus has a full tank and an empty seat row. Time to drive!",
        "The school kids are lining up at the stop. Don't keep them waiting!",
        "Tourists want to see the city, and you're the best driver in town.",
        "Coins are waiting at the end of the route. Come back and collect them!",
    };
}
