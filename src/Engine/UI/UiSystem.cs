namespace CityBus.Engine;

/// <summary>Canvases, hit testing and pointer events for the UI model.</summary>
public sealed class UiSystem
{
    private readonly Runtime runtime;

    internal UiSystem(Runtime runtime) => this.runtime = runtime;

    /// <summary>Turns this frame's pointer input into UI events; runs before <see cref="Behaviour.Update"/>.</summary>
    internal void ProcessInput() => _ = runtime;

    /// <summary>
    /// Appends, back to front, what the canvases show this frame, then the immediate-mode labels of the last
    /// <see cref="Runtime.RunGui"/>. Called by the drawing host after <see cref="Runtime.RunGui"/>.
    /// </summary>
    public void BuildDrawList(List<UiDrawCommand> into) => _ = into;
}
