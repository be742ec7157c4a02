namespace Tarnik;

/// <summary>The area an event message of the Android SDK layer belongs to (its "eventType").</summary>
public enum SdkEvent
{
    UserEvent = 1,
    AdEvent = 3,
}
