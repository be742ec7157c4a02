namespace Lantern.Engine;

/// <summary>
/// Takes the overlaps of a trigger with other colliders, on the objects of both: once when one enters,
/// once each physics step while it stays, once when it leaves. Implement only what is needed.
/// </summary>
public interface ITriggerHandler
{
    void OnTriggerEnter(Collider other)
    {
    }

    void OnTriggerStay(Collider other)
    {
    }

    void OnTriggerExit(Collider other)
    {
    }
}
