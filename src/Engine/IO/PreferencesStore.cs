namespace CityBus.Engine;

/// <summary>Small per-user key/value settings kept in a JSON file in the data folder.</summary>
public sealed class PreferencesStore
{
    private readonly string path;
    private readonly Logger logger;

    internal PreferencesStore(string path, Logger logger)
    {
        this.path = path;
        this.logger = logger;
    }

    public string FilePath => path;
    internal Logger Log => logger;
}
