/// <summary>
/// The TapTap login SDK as the shell uses it. A failed or refused login ends the task with a
/// <see cref="TapTapLoginException"/>; code <see cref="TapTapLoginException.CancelledCode"/> means the user cancelled.
/// </summary>
public interface ITapTapLogin
{
    void Initialise(string clientId);

    /// <summary>Completes when the user has authorised the game, with the access token.</summary>
    Task<string> LogInAsync();

    /// <summary>The profile of the user who logged in last.</summary>
    Task<TapTapProfile> FetchProfileAsync();
}
