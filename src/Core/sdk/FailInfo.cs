namespace Tarnik;

/// <summary>
/// A failure message of the Android SDK layer: the area, the event, and the provider's error code and
/// text. One record is reused for every failure; a receiver that keeps values copies them.
/// </summary>
[Serializable]
public sealed class FailInfo
{
    public int eventType;
    public int eventFlag;
    public int code;
    public string? message;

    /// <summary>Fills the record from a failure's JSON object, as <see cref="MessageInfo"/> is filled.</summary>
    internal bool TryFill(string? json, out string? problem)
    {
        using var document = SdkJson.ParseObject(json, out problem);
        if (document is null)
        {
            return false;
        }

        var root = document.RootElement;
        var type = eventType;
        var flag = eventFlag;
        var error = code;
        var text = message;
        if (!SdkJson.ReadInt(root, nameof(eventType), ref type, ref problem)
            || !SdkJson.ReadInt(root, nameof(eventFlag), ref flag, ref problem)
            || !SdkJson.ReadInt(root, nameof(code), ref error, ref problem)
            || !SdkJson.ReadText(root, nameof(message), ref text, ref problem))
        {
            return false;
        }

        eventType = type;
        eventFlag = flag;
        code = error;
        message = text;
        return true;
    }
}
