namespace CityBus.Engine;

/// <summary>Canvases, hit testing and pointer events for the UI model.</summary>
public sealed class UiSystem
{
    private readonly Runtime runtime;

    internal UiSystem(Runtime runtime) => this.runtime = runtime;

    internal void ProcessInput() => _ = runtime;
}
