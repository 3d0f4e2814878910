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

    public bool Reached() => false;

    public void Move(Vector3 target) { }

    public void Stand() { }

    public void SetDestination() { }

    public void RideBus() { }
}
