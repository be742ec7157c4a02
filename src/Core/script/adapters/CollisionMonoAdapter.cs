/*
 * Keeps one callback per contact phase and passes it the Collision that the matching handler
 * method receives. Setters return the adapter, so calls can be chained. A phase whose callback is
 * null is ignored.
 */
using Lantern.Engine;

/// <summary>Hands the contacts of the object's colliders with solid colliders to game code's callbacks.</summary>
public class CollisionMonoAdapter : ScriptComponent, ICollisionHandler
{
    public Action<Collision>? collisionEnter;

    public Action<Collision>? collisionStay;

    public Action<Collision>? collisionExit;

    public CollisionMonoAdapter SetOnCollisionEnter(Action<Collision>? collisionEnter)
    {
        // The parameter hides the field of the same name; without the qualifier the line would
        // assign the parameter to itself.
        this.collisionEnter = collisionEnter;
        return this;
    }

    public CollisionMonoAdapter SetOnCollisionStay(Action<Collision>? collisionStay)
    {
        this.collisionStay = collisionStay;
        return this;
    }

    public CollisionMonoAdapter SetOnCollisionExit(Action<Collision>? collisionExit)
    {
        this.collisionExit = collisionExit;
        return this;
    }

    public void OnCollisionEnter(Collision collision) => collisionEnter?.Invoke(collision);

    public void OnCollisionStay(Collision collision) => collisionStay?.Invoke(collision);

    public void OnCollisionExit(Collision collision) => collisionExit?.Invoke(collision);
}
