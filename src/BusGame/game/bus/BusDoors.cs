using System.Numerics;
using CityBus.Engine;

namespace CityBus;

/// <summary>One moving part of a bus door: where it rests closed and where it stands fully open.</summary>
public sealed class DoorLeaf
{
    public Transform Part = null!;
    public Vector3 ClosedPosition, OpenPosition;
    public Quaternion ClosedRotation, OpenRotation;

    /// <summary>A leaf that moves by <paramref name="offset"/> (local to its parent) to open.</summary>
    public static DoorLeaf Sliding(Transform part, Vector3 offset) => new()
    {
        Part = part,
        ClosedPosition = part.localPosition,
        OpenPosition = part.localPosition + offset,
        ClosedRotation = part.localRotation,
        OpenRotation = part.localRotation,
    };

    /// <summary>A leaf that turns by <paramref name="degrees"/> about <paramref name="axis"/> (through its own origin) to open.</summary>
    public static DoorLeaf Turning(Transform part, Vector3 axis, float degrees) => new()
    {
        Part = part,
        ClosedPosition = part.localPosition,
        OpenPosition = part.localPosition,
        ClosedRotation = part.localRotation,
        OpenRotation = part.localRotation * Quaternion.CreateFromAxisAngle(axis, degrees * MathF.PI / 180f),
    };

    public void Apply(float open)
    {
        Part.localPosition = Vector3.Lerp(ClosedPosition, OpenPosition, open);
        Part.localRotation = Quaternion.Slerp(ClosedRotation, OpenRotation, open);
    }
}

/// <summary>
/// The door leaves of a bus, posed by the bus's animator: its bool "Stop" opens the doors (true) and closes them
/// (false), each way in <see cref="Seconds"/>. A door turned round half-way goes back from where it is. The
/// bus's boarding zone takes part only while the doors stand fully open, so a group waiting close to the kerb
/// is not taken aboard by a bus pulling in beside it before the doors have opened.
/// </summary>
public sealed class BusDoors : Behaviour
{
    public const string StopParameter = "Stop";
    public const float Seconds = 0.5f;

    public readonly List<DoorLeaf> Leaves = new();
    /// <summary>The door zone passengers board through; switched with the doors.</summary>
    public Collider? BoardingZone;

    /// <summary>0 shut, 1 fully open.</summary>
    public float Openness { get; private set; }

    public void Pose(float open)
    {
        open = MathUtil.Clamp01(open);
        if (open == Openness) return;
        Openness = open;
        for (int i = 0; i < Leaves.Count; i++) Leaves[i].Apply(open);
        if (BoardingZone is not null) BoardingZone.enabled = open >= 1f;
    }

    /// <summary>Closed → Opening → Open → Closing → Closed, each move eased over <see cref="Seconds"/>.</summary>
    public AnimatorController BuildController()
    {
        var c = new AnimatorController();
        c.AddBool(StopParameter);
        var closed = c.AddState("Closed");
        var opening = c.AddState("Opening", Move("Doors opening", to: 1f));
        var open = c.AddState("Open");
        var closing = c.AddState("Closing", Move("Doors closing", to: 0f));
        c.defaultState = closed;
        closed.AddTransition(opening).WhenBool(StopParameter, true);
        opening.AddTransition(closing).WhenBool(StopParameter, false);
        opening.AddTransition(open).AfterExitTime(1f);
        open.AddTransition(closing).WhenBool(StopParameter, false);
        closing.AddTransition(opening).WhenBool(StopParameter, true);
        closing.AddTransition(closed).AfterExitTime(1f);
        return c;
    }

    private AnimationClip Move(string name, float to)
    {
        float from = 0;
        return new AnimationClip(name, Seconds, t =>
        {
            // Entering the state poses time 0: start from wherever the leaves are.
            if (t <= 0f) from = Openness;
            float s = t * t * (3f - 2f * t);
            Pose(from + (to - from) * s);
        });
    }
}
