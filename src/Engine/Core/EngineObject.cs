using System.Numerics;

namespace CityBus.Engine;

/// <summary>Base of everything that lives in a scene: objects and their components.</summary>
public abstract class EngineObject
{
    private string objectName = "";

    /// <summary>The object's name; a component answers with its object's name.</summary>
    public virtual string name { get => objectName; set => objectName = value ?? ""; }

    /// <summary>Set when destruction is asked for; the object gets no further calls from then on.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True for an object that exists and has not been destroyed.</summary>
    public bool IsAlive => !IsDestroyed;

    /// <summary>True when <paramref name="obj"/> refers to a live object.</summary>
    public static bool Alive(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>Destroys an object (with its children) or a component at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        Runtime.Current.RequestDestroy(obj);
    }

    /// <summary>Destroys after <paramref name="delay"/> seconds of scaled time.</summary>
    public static void Destroy(EngineObject? obj, float delay)
    {
        if (obj is null) return;
        if (delay <= 0) { Destroy(obj); return; }
        Runtime.Current.Scheduler.ScheduleDestroy(obj, delay);
    }

    /// <summary>Keeps a root object (and its children) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj as GameObject ?? (obj as Component)?.gameObject;
        go?.transform.root.gameObject.MarkPersistent();
    }

    /// <summary>Builds a fresh object tree from a template, placed at a world position and rotation.</summary>
    public static GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
        => template.Instantiate(position, rotation, parent);

    /// <inheritdoc cref="Instantiate(Template, Vector3, Quaternion, Transform?)"/>
    public static GameObject Instantiate(Template template, Transform? parent = null)
        => template.Instantiate(Vector3.Zero, Quaternion.Identity, parent, keepLocal: true);

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
        => Runtime.Current.FindObjectOfType<T>(includeInactive);

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
        => Runtime.Current.FindObjectsOfType(new List<T>(), includeInactive);

    /// <summary>Adds what it finds to <paramref name="into"/> instead of making a list: for code that looks again and again.</summary>
    public static void FindObjectsOfType<T>(List<T> into, bool includeInactive = false) where T : class
        => Runtime.Current.FindObjectsOfType(into, includeInactive);

    public override string ToString() => $"{name} ({GetType().Name})";
}
