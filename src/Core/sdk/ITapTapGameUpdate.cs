/// <summary>The TapTap common SDK's game update: through the TapTap client, or on the web when that fails.</summary>
public interface ITapTapGameUpdate
{
    Task<bool> UpdateGameAsync(string appId, string webUrl);
}
