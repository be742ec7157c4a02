/// <summary>
/// The TapTap anti-addiction SDK (real-name and play-time check) with its own user interface. The result
/// of a check arrives through the callback given to <see cref="Initialise"/>, on the main thread.
/// </summary>
public interface ITapTapAntiAddiction
{
    /// <summary>Sets the game identifier of the SDK's shared configuration.</summary>
    void SetSharedGameIdentifier(string gameIdentifier);

    /// <summary>Prepares the user interface; <paramref name="onResult"/> receives a code and a message when a check ends.</summary>
    void Initialise(TapTapAntiAddictionConfig config, Action<int, string> onResult);

    /// <summary>Starts the check for a user.</summary>
    void Startup(string userId, bool isTapTapUser);

    /// <summary>Ends the check for the current user.</summary>
    void Exit();
}
