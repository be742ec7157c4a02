using Lantern.Engine;

/// <summary>A name-to-object table set up with the scene; the map is built from <see cref="Values"/> on first lookup.</summary>
public class SerializeDictionary : ScriptComponent
{
    public StructObject[] Values = [];

    public Dictionary<string, EngineObject>? dict;

    /// <summary>The object under <paramref name="key"/>, or null.</summary>
    public EngineObject? GetValue(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        dict ??= Build();
        return dict.TryGetValue(key, out var value) ? value : null;
    }

    public T? Get<T>(string key)
        where T : EngineObject => GetValue(key) as T;

    // Missing or destroyed objects are skipped; an empty key means the object's name; later entries win.
    private Dictionary<string, EngineObject> Build()
    {
        var map = new Dictionary<string, EngineObject>();
        foreach (var entry in Values)
        {
            if (entry?.Value is not { IsAlive: true } value)
            {
                continue;
            }

            map[string.IsNullOrEmpty(entry.Key) ? value.Name : entry.Key] = value;
        }

        return map;
    }
}
