using System.Text.Json.Serialization;

/// <summary>
/// Compiled JSON contracts of the documents the shell reads on every start, so that start-up does not
/// pay for the object mapper's reflection.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(AppSettings))]
[JsonSerializable(typeof(BuildSettings))]
internal sealed partial class ShellJsonContext : JsonSerializerContext
{
}
