namespace Lantern.Devices;

/// <summary>How a desktop login ends.</summary>
public enum LoginAnswerKind
{
    Success,
    Cancel,
    Error,
}
