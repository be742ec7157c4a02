using System.Text.Json;

/// <summary>
/// The stored form of relation lists and records: the object's public fields as one compact JSON object,
/// gzip-compressed and Base64-encoded (<see cref="ZipHelper.GZipCompressString"/>).
/// </summary>
internal static class StoredValue
{
    public static string Encode(object value, out string json)
    {
        json = JsonMapper.ToJson(value);
        return ZipHelper.GZipCompressString(json) ?? string.Empty;
    }

    /// <summary>
    /// Fills <paramref name="target"/> from the text stored under <paramref name="key"/> and gives the JSON
    /// read; empty text leaves it as it is. Text that is not Base64, gzip or a JSON object of the target's
    /// shape is an error naming the key.
    /// </summary>
    public static string Decode(string key, string stored, object target)
    {
        string json;
        try
        {
            json = ZipHelper.GZipDecompressString(stored) ?? string.Empty;
        }
        catch (Exception e) when (e is FormatException or InvalidDataException)
        {
            throw Damaged(key, "is not Base64 of gzip data", e);
        }

        if (json.Length == 0)
        {
            return json;
        }

        try
        {
            JsonMapper.FillObject(json, target);
        }
        catch (JsonException e)
        {
            throw Damaged(key, "is not a JSON object of a " + target.GetType().FullName, e);
        }

        return json;
    }

    private static InvalidDataException Damaged(string key, string what, Exception inner) =>
        new("The value stored under the key \"" + key + "\" " + what + ": " + inner.Message
            + " Delete the key (or clear the data) to start that table afresh.", inner);
}
