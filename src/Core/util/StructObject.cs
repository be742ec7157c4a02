using Lantern.Engine;

/// <summary>One entry of a <see cref="SerializeDictionary"/>: a key and an engine object.</summary>
[Serializable]
public sealed class StructObject
{
    public string Key = string.Empty;

    public EngineObject? Value;
}
