/*
 * Overlays the Player's options with the values of a JSON settings file. Apply parses the file,
 * then walks the root object's properties in file order; each one yields a new copy of the
 * options, so a setting the file leaves out keeps the value passed in. The small readers below
 * check the JSON kind of a value before it is parsed or stored, and failures to read, parse or
 * match a kind are rethrown as argument errors that carry the path.
 */
using System.Text.Json;

namespace Lantern.Player;

/// <summary>
/// The Player's optional settings file: one JSON object with any of "channel", "env", "taptapLogin"
/// (a login answer), "taptapAntiAddiction" (a result code), "sdkLogin" and "sdkAd" (the SDK stand-in's
/// answers), "metaData" (the app's meta-data values) and "updateServer" (the update host's address).
/// A bad file is an <see cref="ArgumentException"/> naming it.
/// </summary>
internal static class PlayerSettingsFile
{
    public static PlayerOptions Apply(PlayerOptions options, string path)
    {
        // The document can be disposed on return because the values taken from it are strings and
        // numbers of their own, not JsonElements.
        using var document = Read(path);
        // A file holding just null, a number or an array is valid JSON and gets past Read, so the
        // root's kind is checked before EnumerateObject, which throws on anything but an object.
        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new ArgumentException("The settings file " + path + " must hold one JSON object.");
        }

        foreach (var property in document.RootElement.EnumerateObject())
        {
            var where = property.Name + " in " + path;
            // Names match exactly, so "Channel" is an unknown setting. If a name occurs twice, the
            // later one wins, since it is applied over the result of the earlier one.
            options = property.Name switch
            {
                "channel" => options with { Channel = PlayerOptions.ParseName<ChannelType>(where, Text(property, path)) },
                "env" => options with { Environment = PlayerOptions.ParseName<EnvType>(where, Text(property, path)) },
                "taptapLogin" => options with { TapTap = options.TapTap with { Login = PlayerOptions.ParseLogin(where, Text(property, path)) } },
                "taptapAntiAddiction" => options with { TapTap = options.TapTap with { AntiAddictionCode = Code(property, path) } },
                "sdkLogin" => options with { Sdk = options.Sdk with { Login = PlayerOptions.ParseSdkLogin(where, Text(property, path)) } },
                "sdkAd" => options with { Sdk = options.Sdk with { Ad = PlayerOptions.ParseSdkAd(where, Text(property, path)) } },
                "metaData" => options with { Sdk = options.Sdk with { MetaData = MetaData(property, path) } },
                "updateServer" => options with { UpdateServer = Server(property, path) },
                _ => throw new ArgumentException("The settings file " + path + " has an unknown setting \"" + property.Name + "\"; it knows channel, env, taptapLogin, taptapAntiAddiction, sdkLogin, sdkAd, metaData and updateServer."),
            };
        }

        return options with { SettingsFile = Path.GetFullPath(path) };
    }

    private static JsonDocument Read(string path)
    {
        try
        {
            // An empty file, a comment or a trailing comma fails in Parse, and a missing file in
            // ReadAllText.
            return JsonDocument.Parse(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ArgumentException("The settings file " + path + " cannot be read: " + e.Message, e);
        }
        catch (JsonException e)
        {
            throw new ArgumentException("The settings file " + path + " is not valid JSON: " + e.Message, e);
        }
    }

    /// <summary>
    /// A JSON null has a kind of its own and is refused here, which is why GetString cannot return
    /// null; an empty text passes.
    /// </summary>
    private static string Text(JsonProperty property, string path) =>
        property.Value.ValueKind == JsonValueKind.String
            ? property.Value.GetString()!
            : throw new ArgumentException("\"" + property.Name + "\" in the settings file " + path + " must be a text.");

    private static string Server(JsonProperty property, string path)
    {
        try
        {
            return PlayerOptions.ParseServer(Text(property, path));
        }
        catch (ArgumentException e) when (e.Message.StartsWith("--update-server", StringComparison.Ordinal))
        {
            // Swaps the command line's flag for the setting's name: "--update-server is bad"
            // becomes "updateServer" in the settings file, its path, then " is bad". An error from
            // Text starts with a quote mark, so the filter lets it through unchanged.
            throw new ArgumentException("\"updateServer\" in the settings file " + path + e.Message["--update-server".Length..], e);
        }
    }

    private static Dictionary<string, string> MetaData(JsonProperty property, string path)
    {
        if (property.Value.ValueKind != JsonValueKind.Object)
        {
            throw new ArgumentException("\"metaData\" in the settings file " + path + " must be an object of texts by key.");
        }

        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var entry in property.Value.EnumerateObject())
        {
            // Assigning by key lets a repeated key take its last value, where Add would throw.
            values[entry.Name] = entry.Value.ValueKind == JsonValueKind.String
                ? entry.Value.GetString()!
                : throw new ArgumentException("\"metaData\" in the settings file " + path + " must be an object of texts by key; \"" + entry.Name + "\" is not a text.");
        }

        return values;
    }

    /// <summary>
    /// The kind is tested first because TryGetInt32 throws on a value that is not a number. It
    /// returns false for 1.5 or 3000000000, so fractions and values outside the int range are
    /// refused too.
    /// </summary>
    private static int Code(JsonProperty property, string path) =>
        property.Value.ValueKind == JsonValueKind.Number && property.Value.TryGetInt32(out var code)
            ? code
            : throw new ArgumentException("\"" + property.Name + "\" in the settings file " + path + " must be a whole number.");
}
