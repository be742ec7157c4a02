using System.Text;
using System.Text.Json;

/// <summary>
/// Reads the asset list, a JSON array of logical paths. It is read on every start, so it is parsed with
/// the plain reader rather than the object mapper, whose first use costs more than the whole list.
/// </summary>
internal static class AssetList
{
    public static List<string> Parse(string json, string name)
    {
        var entries = new List<string>();
        var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(json), new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip });
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartArray)
            {
                throw new InvalidDataException("The asset list \"" + name + "\" is not a JSON array of paths.");
            }

            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                if (reader.TokenType != JsonTokenType.String)
                {
                    throw new InvalidDataException("The asset list \"" + name + "\" holds a " + reader.TokenType + " where a path belongs.");
                }

                entries.Add(reader.GetString()!);
            }
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("The asset list \"" + name + "\" is not valid JSON: " + e.Message, e);
        }

        return entries;
    }
}
