/*
 * Models one node of a scene tree: it keeps a list of components and looks them up by type on
 * itself, down through its children or up through its parents. The tree is held by the transforms,
 * so those searches step from transform to transform and back to each one's object. Construction
 * attaches a transform, takes the runtime's active scene and registers with the runtime, which is
 * also told of each component added later. Changes to activation and persistence set a flag here
 * and leave the rest to the runtime.
 */
using System.Numerics;

namespace CityBus.Engine;

/// <summary>A scene object: a name, a tag, an active flag, a transform and components.</summary>
public sealed class GameObject : EngineObject
{
    internal readonly List<Component> components = new(4);
    internal bool selfActive = true;
    /// <summary>
    /// Starts false and is only read in this class; while it is false, child searches without
    /// includeInactive find nothing from here down.
    /// </summary>
    internal bool hierarchyActive;
    internal bool persistent;
    internal Scene scene;
    internal readonly Runtime runtime;

    public string tag { get; set; } = "Untagged";
    public int layer { get; set; }
    public Transform transform { get; }
    public Scene Scene => scene;

    /// <summary>Creates an object in the current runtime's active scene.</summary>
    public GameObject(string name = "GameObject") : this(Runtime.Current, name) { }

    public GameObject(string name, params Type[] componentTypes) : this(Runtime.Current, name)
    {
        foreach (var t in componentTypes) AddComponent(t);
    }

    internal GameObject(Runtime runtime, string name)
    {
        this.runtime = runtime;
        this.name = name;
        transform = new Transform();
        transform.Attach(this);
        // Listed directly, without AddComponentInstance, so the runtime gets no OnComponentAdded
        // call for the transform.
        components.Add(transform);
        scene = runtime.Scenes.ActiveScene;
        // Comes last, so the runtime receives an object that already has its name, transform and
        // scene.
        runtime.Register(this);
    }

    /// <summary>Active flag of this object alone; see <see cref="activeInHierarchy"/> for the effective state.</summary>
    public bool activeSelf => selfActive;

    /// <summary>True when this object and all its parents are active.</summary>
    public bool activeInHierarchy => hierarchyActive;

    /// <summary>
    /// Only the root's flag counts: a child under a persistent root answers true though its own
    /// flag is false.
    /// </summary>
    public bool IsPersistent => transform.root.gameObject.persistent;

    internal void MarkPersistent()
    {
        persistent = true;
        runtime.MoveToPersistentScene(this);
    }

    /// <summary>Activates or deactivates; enable and disable hooks run at once for the subtree.</summary>
    public void SetActive(bool value)
    {
        if (IsDestroyed || selfActive == value) return;
        selfActive = value;
        runtime.RefreshActivation(this);
    }

    /// <summary>
    /// Case matters: "Player" does not match "player".
    /// </summary>
    public bool CompareTag(string t) => string.Equals(tag, t, StringComparison.Ordinal);

    public T AddComponent<T>() where T : Component, new() => (T)AddComponentInstance(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type} is not a component", nameof(type));
        return AddComponentInstance((Component)Activator.CreateInstance(type)!);
    }

    private Component AddComponentInstance(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{name}'");
        c.Attach(this);
        components.Add(c);
        // Told only once the component is attached and listed, so a lookup made during this call
        // can find it.
        runtime.OnComponentAdded(c);
        return c;
    }

    /// <summary>
    /// Returns the first match in list order. T may be an interface, and components marked
    /// destroyed are skipped though still listed.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        var list = components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var result = new List<T>();
        foreach (var c in components) if (c is T t && !c.IsDestroyed) result.Add(t);
        return result;
    }

    /// <summary>
    /// Searches depth first, itself included: with children B and C, a match anywhere under B wins
    /// over one on C. An inactive object ends the search of its whole branch unless includeInactive
    /// is set.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in transform.children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        CollectInChildren(result, includeInactive);
        return result;
    }

    /// <summary>Fills <paramref name="into"/> (emptied first) instead of making a list: for code that looks every frame.</summary>
    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        into.Clear();
        CollectInChildren(into, includeInactive);
    }

    /// <summary>
    /// Appends to one shared list and must not clear it, or a child would wipe its parent's
    /// matches; the public overload clears once beforehand.
    /// </summary>
    private void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        foreach (var c in components) if (c is T t && !c.IsDestroyed) into.Add(t);
        foreach (var child in transform.children) child.gameObject.CollectInChildren(into, includeInactive);
    }

    /// <summary>
    /// Starts with this object and, unlike the child searches, ignores active state.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>
    /// Exposes the live list, so later additions show through it.
    /// </summary>
    public IReadOnlyList<Component> Components => components;

    /// <summary>Finds an active object by name in the loaded scenes; a path "a/b" walks children.</summary>
    public static GameObject? Find(string name) => Runtime.Current.FindByName(name);

    public static GameObject? FindWithTag(string tag) => Runtime.Current.FindWithTag(tag);

    public static GameObject? FindGameObjectWithTag(string tag) => Runtime.Current.FindWithTag(tag);

    public static GameObject[] FindGameObjectsWithTag(string tag) => Runtime.Current.FindAllWithTag(tag);

    /// <summary>Convenience for builders: a child object at a local position.</summary>
    public GameObject CreateChild(string childName, Vector3 localPosition = default)
    {
        // Uses this object's own runtime, not the current one.
        var child = new GameObject(runtime, childName);
        child.transform.SetParent(transform, worldPositionStays: false);
        child.transform.localPosition = localPosition;
        return child;
    }
}
