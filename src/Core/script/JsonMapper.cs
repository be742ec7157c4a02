using Lantern.Engine;
using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

/// <summary>
/// The JSON object mapper of the shell and the game script: objects to JSON and back, public fields and
/// properties, names matched exactly.
/// </summary>
public static class JsonMapper
{
    private static readonly List<Assembly> ScriptAssemblies = [];
    private static JsonSerializerOptions _options = CreateOptions();

    /// <summary>JSON text of <paramref name="value"/>.</summary>
    public static string ToJson(object? value) =>
        value is null ? "null" : JsonSerializer.Serialize(value, value.GetType(), _options);

    public static T? ToObject<T>(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        return JsonSerializer.Deserialize<T>(json, _options);
    }

    public static object? ToObject(string json, Type type)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(type);
        return JsonSerializer.Deserialize(json, type, _options);
    }

    /// <summary>Maps JSON to a type of the game script, named by its full name.</summary>
    public static object? ToObject(string json, string typeName)
    {
        ArgumentNullException.ThrowIfNull(typeName);
        return ToObject(json, FindScriptType(typeName)
            ?? throw new ArgumentException("No type named '" + typeName + "' in the loaded game code.", nameof(typeName)));
    }

    /// <summary>A JSON value to read or build by hand.</summary>
    public static JsonNode? Parse(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        return JsonNode.Parse(json);
    }

    /// <summary>
    /// Makes the types of newly loaded game code known by name. The mapper starts a fresh metadata cache,
    /// so that the types of game code loaded before are not kept alive by it.
    /// </summary>
    internal static void RegisterScriptTypes(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        ScriptAssemblies.RemoveAll(a => a.GetName().Name == assembly.GetName().Name);
        ScriptAssemblies.Add(assembly);
        _options = CreateOptions();
    }

    static JsonMapper() => ProcessState.RegisterReset(typeof(JsonMapper), Reset);

    internal static void Reset()
    {
        ScriptAssemblies.Clear();
        _options = CreateOptions();
    }

    private static Type? FindScriptType(string name)
    {
        for (var i = ScriptAssemblies.Count - 1; i >= 0; i--)
        {
            if (ScriptAssemblies[i].GetType(name) is { } type)
            {
                return type;
            }
        }

        return null;
    }

    private static JsonSerializerOptions CreateOptions() => new()
    {
        IncludeFields = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowReadingFromString,
    };
}
