using System.Numerics;

namespace Engine;

/// <summary>
/// Trigger callbacks, called on the components of a trigger pair's objects (and of the objects their rigid bodies
/// sit on). Each physics step reports, in this order: every enter, every stay, every exit; then collisions.
/// </summary>
public interface ITriggerHandler
{
    void OnTriggerEnter(Collider other) { }
    void OnTriggerStay(Collider other) { }
    void OnTriggerExit(Collider other) { }
}

/// <summary>Collision callbacks, after the trigger callbacks of the same step: every enter, then every exit.</summary>
public interface ICollisionHandler
{
    void OnCollisionEnter(Collision collision) { }
    void OnCollisionExit(Collision collision) { }
}

/// <summary>What a collision callback is told: the other collider, its layer, and a contact point and normal.</summary>
public readonly struct Collision
{
    public Collider Collider { get; init; }
    /// <summary>The other collider's layer when the contact began (it may since have moved or gone).</summary>
    public int Layer { get; init; }
    /// <summary>A point where the two touch, in world space.</summary>
    public Vector3 Point { get; init; }
    /// <summary>The other collider's surface normal at the point, pointing toward this one.</summary>
    public Vector3 Normal { get; init; }
    /// <summary>This side's velocity minus the other's at the start of the contact.</summary>
    public Vector3 RelativeVelocity { get; init; }

    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    public Rigidbody? Rigidbody => Collider.m_body;
}
