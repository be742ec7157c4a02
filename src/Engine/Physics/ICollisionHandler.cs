namespace Lantern.Engine;

/// <summary>
/// Takes the contacts of its object's colliders with other, solid colliders: once when a contact begins,
/// once each physics step while it lasts, once when it ends. Implement only what is needed.
/// </summary>
public interface ICollisionHandler
{
    void OnCollisionEnter(Collision collision)
    {
    }

    void OnCollisionStay(Collision collision)
    {
    }

    void OnCollisionExit(Collision collision)
    {
    }
}
