using System.Numerics;

namespace CityBus.Engine;

/// <summary>
/// A list of parameterless handlers, as UI controls raise them. Handlers run on the main thread in the order
/// they were added; one that throws is logged and the rest still run. Adding or removing during
/// <see cref="Invoke"/> takes effect from the next call.
/// </summary>
public class UiEvent
{
    private Action[] listeners = Array.Empty<Action>();

    public int ListenerCount => listeners.Length;

    public void AddListener(Action call)
    {
        ArgumentNullException.ThrowIfNull(call);
        var next = new Action[listeners.Length + 1];
        listeners.CopyTo(next, 0);
        next[^1] = call;
        listeners = next;
    }

    /// <summary>Removes the last registration of <paramref name="call"/>, if any.</summary>
    public void RemoveListener(Action call)
    {
        int i = Array.LastIndexOf(listeners, call);
        if (i < 0) return;
        var next = new Action[listeners.Length - 1];
        Array.Copy(listeners, 0, next, 0, i);
        Array.Copy(listeners, i + 1, next, i, next.Length - i);
        listeners = next;
    }

    public void RemoveAllListeners() => listeners = Array.Empty<Action>();

    public void Invoke()
    {
        // The array is replaced, never changed in place, so this snapshot is safe against handlers that edit the list.
        var snapshot = listeners;
        for (int i = 0; i < snapshot.Length; i++)
        {
            try { snapshot[i](); }
            catch (Exception e) { UiEventLog.Failed(e); }
        }
    }
}

/// <summary>A list of handlers taking the control's new value; same rules as <see cref="UiEvent"/>.</summary>
public class UiEvent<T>
{
    private Action<T>[] listeners = Array.Empty<Action<T>>();

    public int ListenerCount => listeners.Length;

    public void AddListener(Action<T> call)
    {
        ArgumentNullException.ThrowIfNull(call);
        var next = new Action<T>[listeners.Length + 1];
        listeners.CopyTo(next, 0);
        next[^1] = call;
        listeners = next;
    }

    public void RemoveListener(Action<T> call)
    {
        int i = Array.LastIndexOf(listeners, call);
        if (i < 0) return;
        var next = new Action<T>[listeners.Length - 1];
        Array.Copy(listeners, 0, next, 0, i);
        Array.Copy(listeners, i + 1, next, i, next.Length - i);
        listeners = next;
    }

    public void RemoveAllListeners() => listeners = Array.Empty<Action<T>>();

    public void Invoke(T value)
    {
        var snapshot = listeners;
        for (int i = 0; i < snapshot.Length; i++)
        {
            try { snapshot[i](value); }
            catch (Exception e) { UiEventLog.Failed(e); }
        }
    }
}

internal static class UiEventLog
{
    public static void Failed(Exception e)
    {
        var rt = Runtime.CurrentOrNull;
        if (rt is null) throw new InvalidOperationException("UI handler failed with no runtime to log to", e);
        rt.Logger.Error($"UI event handler failed: {e}");
    }
}

/// <summary>The pointer as UI handlers see it; one instance is reused, so copy what you keep.</summary>
public sealed class PointerEventData
{
    /// <summary>Window pixels, origin top left.</summary>
    public Vector2 position { get; internal set; }
    /// <summary>Movement since the last frame, in window pixels.</summary>
    public Vector2 delta { get; internal set; }
    /// <summary>Where the current press began.</summary>
    public Vector2 pressPosition { get; internal set; }
    /// <summary>Mouse wheel notches this frame, positive away from the user.</summary>
    public float scrollDelta { get; internal set; }
    /// <summary>The pointer has moved past the drag threshold since the press.</summary>
    public bool dragging { get; internal set; }
    /// <summary>The object whose graphic is under the pointer (null over nothing).</summary>
    public GameObject? pointerCurrentRaycast { get; internal set; }
}

// Pointer handlers are found by walking up from the topmost graphic under the pointer; the first component
// that implements the interface (and is active and enabled) gets the call. All run on the main thread, during
// the UI input pass at the start of the frame, before Update.

public interface IPointerDownHandler { void OnPointerDown(PointerEventData data); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData data); }
/// <summary>Press and release of the left button on the same handler.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEventData data); }
/// <summary>The pointer moved while the press that began on this handler is held.</summary>
public interface IDragHandler { void OnDrag(PointerEventData data); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData data); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData data); }
