namespace CityBus.Engine;

/// <summary>Loads shipped resources by path (without extension) from the resources folder and the template registry.</summary>
public sealed class ResourceLoader
{
    private readonly Runtime runtime;

    internal ResourceLoader(Runtime runtime) => this.runtime = runtime;

    public Template? LoadTemplate(string path) => runtime.Templates.Get(path);
}
