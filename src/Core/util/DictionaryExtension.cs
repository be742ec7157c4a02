/// <summary>Map operations for the game script: add or replace, get with a default, ranges and ordinal ordering.</summary>
public static class DictionaryExtension
{
    public static Dictionary<TKey, TValue> AddOrReplace<TKey, TValue>(this Dictionary<TKey, TValue> map, TKey key, TValue value)
        where TKey : notnull
    {
        ArgumentNullException.ThrowIfNull(map);
        map[key] = value;
        return map;
    }

    /// <summary>Adds the value only when the key is absent.</summary>
    public static Dictionary<TKey, TValue> TryAdd<TKey, TValue>(this Dictionary<TKey, TValue> map, TKey key, TValue value)
        where TKey : notnull
    {
        ArgumentNullException.ThrowIfNull(map);
        map.TryAdd(key, value);
        return map;
    }

    public static TValue? GetValue<TKey, TValue>(this Dictionary<TKey, TValue> map, TKey key, TValue? defaultValue = default)
        where TKey : notnull
    {
        ArgumentNullException.ThrowIfNull(map);
        return map.TryGetValue(key, out var value) ? value : defaultValue;
    }

    public static void RemoveValue<TKey, TValue>(this Dictionary<TKey, TValue> map, TKey key)
        where TKey : notnull
    {
        ArgumentNullException.ThrowIfNull(map);
        map.Remove(key);
    }

    /// <summary>Sets each pair in order when its key is absent, or when present and <paramref name="replaceExisted"/>.</summary>
    public static Dictionary<TKey, TValue> AddRange<TKey, TValue>(
        this Dictionary<TKey, TValue> map, IEnumerable<KeyValuePair<TKey, TValue>> values, bool replaceExisted)
        where TKey : notnull
    {
        ArgumentNullException.ThrowIfNull(map);
        ArgumentNullException.ThrowIfNull(values);
        foreach (var (key, value) in values)
        {
            if (replaceExisted)
            {
                map[key] = value;
            }
            else
            {
                map.TryAdd(key, value);
            }
        }

        return map;
    }

    /// <summary>A new map with the same entries, inserted in ordinal key order so that walking it yields the keys sorted.</summary>
    public static Dictionary<string, string> AsciiDictionary(this Dictionary<string, string> map)
    {
        ArgumentNullException.ThrowIfNull(map);
        var sorted = new Dictionary<string, string>(map.Count);
        foreach (var key in map.Keys.Order(StringComparer.Ordinal))
        {
            sorted.Add(key, map[key]);
        }

        return sorted;
    }
}
