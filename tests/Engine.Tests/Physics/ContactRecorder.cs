/*
 * Turns physics callbacks into plain numbers and values that a test can read after stepping. Enter
 * and Stay go through Keep, which copies the details out of the Collision; the exit and trigger
 * callbacks record less. A test can also hook OnEnter or set Throw to act inside the callback.
 */
using System.Numerics;

namespace Lantern.Engine.Tests.Physics;

/// <summary>Counts the contact and trigger callbacks its object receives and keeps what the last one said.</summary>
public sealed class ContactRecorder : ScriptComponent, ICollisionHandler, ITriggerHandler
{
    public int Enter { get; private set; }

    public int Stay { get; private set; }

    public int Exit { get; private set; }

    public int TriggerEnter { get; private set; }

    public int TriggerStay { get; private set; }

    public int TriggerExit { get; private set; }

    public Collider? Other { get; private set; }

    public Rigidbody? OtherBody { get; private set; }

    public Vector3 Normal { get; private set; }

    public int ContactCount { get; private set; }

    public Vector3 Impulse { get; private set; }

    public Vector3 RelativeVelocity { get; private set; }

    public bool Throw { get; set; }

    public Action<Collision>? OnEnter { get; set; }

    public void OnCollisionEnter(Collision collision)
    {
        // Counted and stored first, so a test still sees the call when OnEnter or Throw raises an
        // exception.
        Enter++;
        Keep(collision);
        OnEnter?.Invoke(collision);
        if (Throw)
        {
            throw new InvalidOperationException("handler failed");
        }
    }

    public void OnCollisionStay(Collision collision)
    {
        Stay++;
        Keep(collision);
    }

    public void OnCollisionExit(Collision collision)
    {
        Exit++;
        // Only the collider is updated; body, normal and impulse stay as the last Enter or Stay
        // left them.
        Other = collision.Collider;
    }

    public void OnTriggerEnter(Collider other)
    {
        TriggerEnter++;
        Other = other;
    }

    public void OnTriggerStay(Collider other) => TriggerStay++;

    public void OnTriggerExit(Collider other) => TriggerExit++;

    private void Keep(Collision collision)
    {
        Other = collision.Collider;
        OtherBody = collision.Rigidbody;
        ContactCount = collision.ContactCount;
        // Guards GetContact(0) against a collision without contact points, which gives a zero
        // normal.
        Normal = collision.ContactCount > 0 ? collision.GetContact(0).Normal : Vector3.Zero;
        Impulse = collision.Impulse;
        RelativeVelocity = collision.RelativeVelocity;
    }
}
