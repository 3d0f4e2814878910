using System.Numerics;
using CityBus.Engine;

namespace CityBus.Content;

/// <summary>The one way scene builders place a drawn shape: a named object with a shape renderer.</summary>
internal static class ShapeFactory
{
    public static GameObject Add(Transform? parent, string name, ShapeKind kind, Vector3 localPosition, Vector3 size, Color color)
    {
        var go = new GameObject(name);
        if (parent is not null) go.transform.SetParent(parent, worldPositionStays: false);
        go.transform.localPosition = localPosition;
        var r = go.AddComponent<MeshRenderer>();
        r.shape = kind;
        r.size = size;
        r.color = color;
        return go;
    }
}
