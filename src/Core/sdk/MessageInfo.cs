namespace Tarnik;

/// <summary>
/// An event message of the Android SDK layer. One record is reused for every message: a member the
/// message leaves out keeps the value of the message before.
/// </summary>
[Serializable]
internal sealed class MessageInfo
{
    public int eventType;
    public int eventFlag;
    public string? extend;

    /// <summary>
    /// Fills the record from a message's JSON object; on any fault (not a JSON object, a member of the
    /// wrong type) the record is left as it was and <paramref name="problem"/> says what was wrong.
    /// </summary>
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
        var text = extend;
        if (!SdkJson.ReadInt(root, nameof(eventType), ref type, ref problem)
            || !SdkJson.ReadInt(root, nameof(eventFlag), ref flag, ref problem)
            || !SdkJson.ReadText(root, nameof(extend), ref text, ref problem))
        {
            return false;
        }

        eventType = type;
        eventFlag = flag;
        extend = text;
        return true;
    }
}
