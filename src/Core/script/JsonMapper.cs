using Lantern.Engine;
using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization.Metadata;

/// <summary>
/// The JSON object mapper of the shell and the game script: objects to JSON and back, public fields and
/// properties, names matched exactly.
/// </summary>
public static class JsonMapper
{
    private static readonly List<Assembly> ScriptAssemblies = [];
    private static JsonSerializerOptions _options = CreateOptions();
    private static JsonSerializerOptions _fillOptions = CreateFillOptions();

    // The object the next read of a root object fills instead of making a new one.
    [ThreadStatic]
    private static object? _fillTarget;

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

    /// <summary>
    /// Fills <paramref name="target"/> from a JSON object, as <see cref="ToObject(string, Type)"/> reads
    /// one: members the JSON names are overwritten, members it leaves out keep their values, and members
    /// the object does not have are ignored. JSON null leaves the object as it is.
    /// </summary>
    internal static void FillObject(string json, object target)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(target);
        _fillTarget = target;
        try
        {
            var read = JsonSerializer.Deserialize(json, target.GetType(), _fillOptions);
            if (read is not null && !ReferenceEquals(read, target))
            {
                throw new InvalidOperationException("A " + target.GetType().FullName + " cannot be filled in place: give it a parameterless constructor.");
            }
        }
        finally
        {
            _fillTarget = null;
        }
    }

    /// <summary>A type of the game, by full name: the loaded game code first, newest load first, then the shell's own assemblies.</summary>
    internal static Type? FindGameType(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (FindScriptType(name) is { } scriptType)
        {
            return scriptType;
        }

        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (!assembly.IsDynamic && assembly.GetType(name) is { } type)
            {
                return type;
            }
        }

        return null;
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
        _fillOptions = CreateFillOptions();
    }

    static JsonMapper() => ProcessState.RegisterReset(typeof(JsonMapper), Reset);

    internal static void Reset()
    {
        ScriptAssemblies.Clear();
        _options = CreateOptions();
        _fillOptions = CreateFillOptions();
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

    /// <summary>
    /// The mapper's options, except that the outermost object read is the fill target rather than a new
    /// one; nested objects are made as usual.
    /// </summary>
    private static JsonSerializerOptions CreateFillOptions()
    {
        var options = CreateOptions();
        options.TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { UseFillTarget } };
        return options;
    }

    private static void UseFillTarget(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object || info.CreateObject is not { } create)
        {
            return;
        }

        var type = info.Type;
        info.CreateObject = () =>
        {
            if (_fillTarget is { } target && target.GetType() == type)
            {
                _fillTarget = null;
                return target;
            }

            return create();
        };
    }

    private static JsonSerializerOptions CreateOptions() => new()
    {
        IncludeFields = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowReadingFromString,
    };
}
