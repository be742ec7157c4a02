using Lantern.Engine;

namespace Lantern.Devices;

/// <summary>
/// The TapTap login on the desktop: a scripted answer, or in a window an authorisation prompt that the
/// player accepts or cancels. The answer comes in a later frame, as a real login's would.
/// </summary>
internal sealed class DesktopTapTapLogin(LoginAnswer? scripted) : ITapTapLogin
{
    private string? _clientId;
    private TapTapProfile? _profile;

    public void Initialise(string clientId)
    {
        ArgumentNullException.ThrowIfNull(clientId);
        _clientId = clientId;
        Log.Info("TapTap login ready for client " + clientId + ".");
    }

    public async Task<string> LogInAsync()
    {
        if (_clientId is null)
        {
            throw new InvalidOperationException("The TapTap login was not initialised: call Init on the SDK facade before logging in.");
        }

        var answer = scripted ?? (GameEngine.IsHeadless ? LoginAnswer.DesktopUser : await LoginPrompt.AskAsync());
        await GameTask.NextFrame();
        Log.Info("TapTap login: " + answer + ".");
        if (answer.Kind != LoginAnswerKind.Success)
        {
            throw new TapTapLoginException(answer.Code, answer.Message);
        }

        _profile = new TapTapProfile(answer.OpenId, answer.UnionId);
        return answer.Token;
    }

    public async Task<TapTapProfile> FetchProfileAsync()
    {
        var profile = _profile ?? throw new InvalidOperationException("No TapTap user is logged in: the profile can only be fetched after a login succeeded.");
        await GameTask.NextFrame();
        return profile;
    }
}
