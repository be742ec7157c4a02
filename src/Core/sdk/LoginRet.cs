namespace Tarnik;

/// <summary>
/// The result of a login. One record is reused for every login and cleared on logout; a login result
/// that leaves a member out keeps the earlier value. The account id and token are secrets: never log them.
/// </summary>
[Serializable]
public sealed class LoginRet
{
    /// <summary>The <see cref="LoginType"/> of the login.</summary>
    public int loginType;
    public string? name;
    public string? openId;
    public string? accessToken;

    public void Clear()
    {
        loginType = 0;
        name = null;
        openId = null;
        accessToken = null;
    }

    /// <summary>Fills the record from a login result's JSON object; on any fault it is left as it was.</summary>
    internal bool TryFill(string? json, out string? problem)
    {
        using var document = SdkJson.ParseObject(json, out problem);
        if (document is null)
        {
            return false;
        }

        var root = document.RootElement;
        var type = loginType;
        var account = name;
        var id = openId;
        var token = accessToken;
        if (!SdkJson.ReadInt(root, nameof(loginType), ref type, ref problem)
            || !SdkJson.ReadText(root, nameof(name), ref account, ref problem)
            || !SdkJson.ReadText(root, nameof(openId), ref id, ref problem)
            || !SdkJson.ReadText(root, nameof(accessToken), ref token, ref problem))
        {
            return false;
        }

        loginType = type;
        name = account;
        openId = id;
        accessToken = token;
        return true;
    }
}
