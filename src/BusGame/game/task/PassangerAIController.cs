// Fields the scene data declares but no behaviour reads are kept as declared.
#pragma warning disable CS0169, CS0414, CS0649

using System.Numerics;
using CityBus.Engine;

namespace CityBus;

/// <summary>One waiting passenger: walks in a straight line to the bus door once switched on.</summary>
public sealed class PassangerAIController : Behaviour
{
    public Transform? target_;
    private float stoppingDistance = 2f;
    public float movementSpeed = 5f;
    public bool move;
    public bool ride;
    public bool unRide;
    public Animator? m_Animator;
    public CapsuleCollider? m_collider;
    public float speed = 6f;
    public float jumpSpeed = 8f;
    public float gravity = 20f;
    private Vector3 moveDirection = Vector3.Zero;
    public PassangerAIController[] ridepoints = Array.Empty<PassangerAIController>();

    public float StoppingDistance => stoppingDistance;

    protected override void Start() => Stand();

    protected override void Update()
    {
        if (!move) return;
        // Switched on before the stop named the door: nothing to walk to yet.
        if (!Alive(target_)) return;
        if (Reached()) return;
        Move(target_!.position);
    }

    /// <summary>True within <see cref="StoppingDistance"/> of the target (straight-line distance).</summary>
    public bool Reached()
    {
        if (!Alive(target_)) return false;
        float d = Vector3.Distance(transform.position, target_!.position);
        Log.Trace($"Distance to other: {d}");
        return d <= stoppingDistance;
    }

    /// <summary>One walking step towards <paramref name="target"/>: a plain position change, no physics.</summary>
    public void Move(Vector3 target)
    {
        transform.LookAt(target);
        var v = target - transform.position;
        float length = v.Length();
        v = length > 0.00001f ? v / length : Vector3.Zero;
        transform.position += v * movementSpeed * Time.deltaTime;
        m_Animator?.SetBool("Walk", true);
    }

    public void Stand() => m_Animator?.SetBool("StandIdel", false);

    /// <summary>Knows every passenger of the scene and heads for the door of the player's bus.</summary>
    public void SetDestination()
    {
        ridepoints = FindObjectsOfType<PassangerAIController>().ToArray();
        var door = VehicleKit.ActiveVehicle?.GetComponent<BusConductor>()?.busDoors_ride;
        target_ = Alive(door) ? door!.transform : null;
    }

    public void RideBus() => GameManager.Instance.passangerstate_ = PassangerState.Riding;
}
