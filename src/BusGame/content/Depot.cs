/*
 * Assembles the depot in one pass under a single "Depot" root object placed at the given origin.
 * Build lays the ground and yard first, then the hall, the parked buses, the lamp posts, and the
 * trees and fence behind. Shape passes each primitive to ShapeFactory and returns the object, so
 * that Build can make signs and lamps glow, while Park places complete bus models. Nothing is
 * cached, so a second call builds a second depot.
 */
using System.Numerics;
using CityBus.Engine;

namespace CityBus.Content;

/// <summary>A bus depot from shapes: yard, a hall with three open bays and a bus in each, lamps and trees.</summary>
public static class Depot
{
    public static void Build(Vector3 origin)
    {
        var root = new GameObject("Depot");
        root.transform.position = origin;
        var t = root.transform;

        Shape(t, "Ground", ShapeKind.Plane, new Vector3(0, 0, 0), new Vector3(200, 1, 200), Color.FromHex("#5E7F4C"));
        // Flat layers are stacked by small heights: the yard's top is at 0.01 + 0.02 / 2 = 0.02,
        // just above the ground plane at 0, and the bay lines start from there.
        Shape(t, "Yard", ShapeKind.Box, new Vector3(0, 0.01f, 0), new Vector3(60, 0.02f, 40), Color.FromHex("#44474D"));
        foreach (var x in new[] { -13.2f, -4.4f, 4.4f, 13.2f })
            Shape(t, "Bay line", ShapeKind.Box, new Vector3(x, 0.03f, -4), new Vector3(0.2f, 0.02f, 14), Color.FromHex("#E9E4D0"));

        // The hall: back wall, side walls, pillars between the bays and a roof.
        var wall = Color.FromHex("#B9AFA3");
        // Heights are given at the centre, so y is half the height for anything standing on the
        // ground: 4 for this 8-high wall.
        Shape(t, "Back wall", ShapeKind.Box, new Vector3(0, 4, 12), new Vector3(26, 8, 0.6f), wall);
        Shape(t, "Side wall", ShapeKind.Box, new Vector3(-13, 4, 6), new Vector3(0.6f, 8, 12), wall);
        Shape(t, "Side wall", ShapeKind.Box, new Vector3(13, 4, 6), new Vector3(0.6f, 8, 12), wall);
        foreach (var x in new[] { -13f, -4.4f, 4.4f, 13f })
            Shape(t, "Pillar", ShapeKind.Box, new Vector3(x, 3.5f, 0.2f), new Vector3(0.8f, 7, 0.8f), Color.FromHex("#8E857B"));
        Shape(t, "Roof", ShapeKind.Box, new Vector3(0, 7.6f, 6), new Vector3(27, 0.8f, 12.6f), Color.FromHex("#5A6470"));
        Shape(t, "Fascia", ShapeKind.Box, new Vector3(0, 6.6f, 0), new Vector3(27, 1.2f, 0.3f), Theme.Palette.Yellow);
        // The fascia's front face is at z = -0.15 and the sign's at -0.195, so the sign stands
        // slightly proud instead of being buried.
        var sign = Shape(t, "Sign", ShapeKind.Box, new Vector3(0, 6.6f, -0.17f), new Vector3(9, 0.8f, 0.05f), Color.FromHex("#1B1F27"));
        sign.GetComponent<MeshRenderer>()!.emissiveColor = Color.FromHex("#F2B705");
        // i runs -1, 0, 1, giving lamps at x = -8.8, 0 and 8.8, the same x as the three buses in
        // the hall.
        for (int i = -1; i <= 1; i++)
        {
            var lamp = Shape(t, "Hall lamp", ShapeKind.Box, new Vector3(i * 8.8f, 5.8f, 6), new Vector3(2.4f, 0.12f, 0.5f), Color.white);
            lamp.GetComponent<MeshRenderer>()!.emissiveColor = Color.FromHex("#FFF1C9");
        }
        Shape(t, "Hall floor", ShapeKind.Box, new Vector3(0, 0.03f, 6), new Vector3(26, 0.02f, 12), Color.FromHex("#6A6D72"));

        Park(t, BusKind.SchoolBus, Theme.Palette.Yellow, new Vector3(-8.8f, 0, 5.5f), 180);
        Park(t, BusKind.CityBus, Theme.Palette.Red, new Vector3(0, 0, 5), 180);
        Park(t, BusKind.Coach, Theme.Palette.Blue, new Vector3(8.8f, 0, 4.5f), 180);
        Park(t, BusKind.CityBus, Theme.Palette.Green, new Vector3(-18, 0, -6), 120);

        foreach (var x in new[] { -22f, 22f })
        {
            Shape(t, "Lamp post", ShapeKind.Cylinder, new Vector3(x, 3, -8), new Vector3(0.25f, 6, 0.25f), Color.FromHex("#3C4048"));
            var head = Shape(t, "Lamp", ShapeKind.Box, new Vector3(x, 6.05f, -8), new Vector3(0.9f, 0.2f, 0.5f), Color.white);
            head.GetComponent<MeshRenderer>()!.emissiveColor = Color.FromHex("#FFE3A1");
        }
        for (int i = 0; i < 6; i++)
        {
            // Six trees, 11 apart, from x = -27 to 28.
            float x = -27 + i * 11;
            Shape(t, "Trunk", ShapeKind.Cylinder, new Vector3(x, 1.2f, 22), new Vector3(0.4f, 2.4f, 0.4f), Color.FromHex("#6B4A2F"));
            Shape(t, "Crown", ShapeKind.Sphere, new Vector3(x, 3.6f, 22), new Vector3(3.2f, 3.2f, 3.2f), Color.FromHex("#3F7A3A"));
        }
        Shape(t, "Fence", ShapeKind.Box, new Vector3(0, 0.6f, 19), new Vector3(60, 1.2f, 0.1f), Color.FromHex("#7C8792"));
    }

    private static void Park(Transform parent, BusKind kind, Color livery, Vector3 at, float yaw)
    {
        var bus = BusModels.Build(kind, livery, parent, kind + " parked");
        // Set after parenting and in local space, so the bus moves with the depot's origin.
        bus.transform.localPosition = at;
        bus.transform.localEulerAngles = new Vector3(0, yaw, 0);
    }

    internal static GameObject Shape(Transform parent, string name, ShapeKind kind, Vector3 position, Vector3 size, Color color)
        => ShapeFactory.Add(parent, name, kind, position, size, color);
}
