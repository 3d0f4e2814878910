using CityBus.Backend.Http;

namespace CityBus.Backend.Features;

/// <summary>Stand-ins for the public addresses the game tests before it talks to the backend.</summary>
public static class StandInEndpoints
{
    public const string ConnectivityPath = "/connectivity";
    public const string RegionPath = "/getconfig/pubvendors";

    public static IEndpointRouteBuilder MapStandIns(this IEndpointRouteBuilder app, bool inEeaOrUnknown)
    {
        app.MapMethods(ConnectivityPath, ["GET", "HEAD"], static () => Answers.Text("OK"));
        // This stand-in cannot locate the caller, so by default it says "in the EEA or unknown".
        byte[] region = Answers.Write(w =>
        {
            w.WriteStartObject();
            w.WriteBoolean("is_request_in_eea_or_unknown", inEeaOrUnknown);
            w.WriteEndObject();
        });
        app.MapGet(RegionPath, () => Answers.Json(region));
        return app;
    }
}
