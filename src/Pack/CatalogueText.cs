namespace Lantern.Pack;

/// <summary>The catalogue's JSON as the shell maps it, and the digest the shell compares it by.</summary>
internal static class CatalogueText
{
    public static string Write(UpdateConfig catalogue) => JsonMapper.ToJson(catalogue);

    /// <summary>16 lowercase hex digits, with no line break: the shell compares the digest file's text as it is.</summary>
    public static string Digest(string catalogueText) => catalogueText.GetMD5_16().ToLowerInvariant();
}
