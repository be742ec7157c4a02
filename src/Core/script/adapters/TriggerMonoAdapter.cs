/*
 * Keeps one callback per trigger phase and calls it with the other collider, as the handler method
 * received it. The adapter does not record which colliders are inside; game code that counts them
 * must do so in its enter and exit callbacks.
 */
using Lantern.Engine;

/// <summary>Hands the colliders that enter, stay in and leave the object's trigger volumes to game code's callbacks.</summary>
public class TriggerMonoAdapter : ScriptComponent, ITriggerHandler
{
    public Action<Collider>? triggerEnter;

    public Action<Collider>? triggerStay;

    public Action<Collider>? triggerExit;

    public TriggerMonoAdapter SetOnTriggerEnter(Action<Collider>? triggerEnter)
    {
        this.triggerEnter = triggerEnter;
        return this;
    }

    public TriggerMonoAdapter SetOnTriggerStay(Action<Collider>? triggerStay)
    {
        this.triggerStay = triggerStay;
        return this;
    }

    /// <summary>
    /// Null stops the exit notifications only; the enter and stay callbacks remain set.
    /// </summary>
    public TriggerMonoAdapter SetOnTriggerExit(Action<Collider>? triggerExit)
    {
        this.triggerExit = triggerExit;
        return this;
    }

    public void OnTriggerEnter(Collider other) => triggerEnter?.Invoke(other);

    public void OnTriggerStay(Collider other) => triggerStay?.Invoke(other);

    public void OnTriggerExit(Collider other) => triggerExit?.Invoke(other);
}
