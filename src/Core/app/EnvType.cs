/// <summary>The server environment; the names are the keys of the settings document.</summary>
public enum EnvType
{
    Localhost = 0,
    LAN = 1,
    Development = 2,
    Production = 3,

    /// <summary>No environment chosen by the build: the document's <c>Env</c> is used.</summary>
    FollowSetting = 4,
}
