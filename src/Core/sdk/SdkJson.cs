using System.Text.Json;

namespace Tarnik;

/// <summary>
/// Reads the JSON objects of the Android SDK layer member by member into records that are reused:
/// a member that is present overwrites a field, a missing one leaves it. The problems it reports name
/// members and positions only, never the text, since messages carry account ids and tokens.
/// </summary>
internal static class SdkJson
{
    /// <summary>The text as a JSON object, or null with the reason.</summary>
    internal static JsonDocument? ParseObject(string? json, out string? problem)
    {
        if (json is null)
        {
            problem = "the message has no text";
            return null;
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            problem = "the message is not JSON (line " + (e.LineNumber + 1) + ", byte " + (e.BytePositionInLine + 1) + ")";
            return null;
        }

        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            problem = "the message is JSON " + Describe(document.RootElement.ValueKind) + ", not an object";
            document.Dispose();
            return null;
        }

        problem = null;
        return document;
    }

    /// <summary>Reads a 32-bit integer member into <paramref name="value"/> when it is there; false when it has another type.</summary>
    internal static bool ReadInt(JsonElement root, string name, ref int value, ref string? problem)
    {
        if (!root.TryGetProperty(name, out var member))
        {
            return true;
        }

        if (member.ValueKind == JsonValueKind.Number && member.TryGetInt32(out var number))
        {
            value = number;
            return true;
        }

        problem = member.ValueKind == JsonValueKind.Number
            ? "member \"" + name + "\" is a number that is not a 32-bit integer"
            : "member \"" + name + "\" is " + Describe(member.ValueKind) + ", not a 32-bit integer";
        return false;
    }

    /// <summary>Reads a text member (JSON null clears it) when it is there; false when it has another type.</summary>
    internal static bool ReadText(JsonElement root, string name, ref string? value, ref string? problem)
    {
        if (!root.TryGetProperty(name, out var member))
        {
            return true;
        }

        switch (member.ValueKind)
        {
            case JsonValueKind.String:
                value = member.GetString();
                return true;
            case JsonValueKind.Null:
                value = null;
                return true;
            default:
                problem = "member \"" + name + "\" is " + Describe(member.ValueKind) + ", not a text";
                return false;
        }
    }

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => "empty",
    };
}
