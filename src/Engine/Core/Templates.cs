using System.Numerics;

namespace CityBus.Engine;

/// <summary>An object template: a factory that builds a fresh object tree each time it is cloned.</summary>
public sealed class Template
{
    private readonly Func<GameObject> build;

    public Template(string path, Func<GameObject> build)
    {
        Path = path;
        this.build = build;
    }

    /// <summary>Resource path the template is registered under.</summary>
    public string Path { get; }

    /// <summary>Builds the tree, places it, then wakes its behaviours (so Awake sees the whole tree in place).</summary>
    public GameObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null, bool keepLocal = false)
    {
        var rt = Runtime.Current;
        return rt.Build(() =>
        {
            var go = build();
            if (parent is not null) go.transform.SetParent(parent, worldPositionStays: false);
            if (!keepLocal) go.transform.SetPositionAndRotation(position, rotation);
            return go;
        });
    }
}

/// <summary>Templates by resource path.</summary>
public sealed class TemplateRegistry
{
    private readonly Dictionary<string, Template> templates = new(StringComparer.Ordinal);

    public Template Register(string path, Func<GameObject> build)
    {
        var t = new Template(path, build);
        templates[path] = t;
        return t;
    }

    public Template? Get(string path) => templates.TryGetValue(path, out var t) ? t : null;

    public bool Has(string path) => templates.ContainsKey(path);
}
