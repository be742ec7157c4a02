/*
 * Pins the small text language that scripts login and ad outcomes: which forms Parse reads, which
 * defaults fill the parts left out, and which texts ParseList refuses. A form is a word followed
 * by parts split at colons, and a list joins forms with commas. Refused text must raise an
 * ArgumentException that quotes the accepted forms.
 */
namespace Lantern.Devices.Tests.Sdk;

public sealed class SdkAnswerTests
{
    /// <summary>
    /// Only the leading parts are split off, so the last one may hold colons:
    /// "success:o1:n1:t:with:colons" gives open id o1 and token t:with:colons. The word is matched
    /// without regard to case, and a bare "fail" gets code -1 and a default message.
    /// </summary>
    [Theory]
    [InlineData("success", SdkLoginOutcome.Success, "desktop-open-id", "desktop-access-token", 0, "")]
    [InlineData("success:o1:n1:t:with:colons", SdkLoginOutcome.Success, "o1", "t:with:colons", 0, "")]
    [InlineData("fail", SdkLoginOutcome.Fail, "", "", -1, "登录失败")]
    [InlineData("FAIL:70001:封禁: 请联系客服", SdkLoginOutcome.Fail, "", "", 70001, "封禁: 请联系客服")]
    [InlineData("cancel", SdkLoginOutcome.Cancel, "", "", 0, "用户取消了登录")]
    public void Login_KnownForm_IsRead(string text, SdkLoginOutcome outcome, string openId, string token, int code, string message)
    {
        var answer = SdkLoginAnswer.Parse(text);
        Assert.Equal((outcome, openId, token, code), (answer.Outcome, answer.OpenId, answer.Token, answer.Code));
        // Success rows leave the message column empty as filler, so it is compared only for the
        // other outcomes.
        if (outcome != SdkLoginOutcome.Success)
        {
            Assert.Equal(message, answer.Message);
        }
    }

    /// <summary>
    /// Only load-fail is shown with a code of its own, as in "load-fail:-3:超时". Without one it
    /// falls back to LoadFailCode, and outcomes that are not failures report 0.
    /// </summary>
    [Theory]
    [InlineData("reward", SdkAdOutcome.Reward, 0)]
    [InlineData("closed-early", SdkAdOutcome.ClosedEarly, 0)]
    [InlineData("no-fill", SdkAdOutcome.NoFill, SdkAdAnswer.NoFillCode)]
    [InlineData("load-fail", SdkAdOutcome.LoadFail, SdkAdAnswer.LoadFailCode)]
    [InlineData("load-fail:-3:超时", SdkAdOutcome.LoadFail, -3)]
    public void Ad_KnownForm_IsRead(string text, SdkAdOutcome outcome, int code)
    {
        var answer = SdkAdAnswer.Parse(text);
        Assert.Equal((outcome, code), (answer.Outcome, answer.Code));
    }

    /// <summary>
    /// The comma in "reward," leaves an empty second entry, which is refused rather than skipped.
    /// "load-fail:x" fails because its code is not a number, and "reward:now" because reward takes
    /// no parts.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("reward,")]
    [InlineData("win")]
    [InlineData("load-fail:x")]
    [InlineData("reward:now")]
    public void Ad_OtherText_ThrowsNamingTheForms(string text)
    {
        var error = Assert.Throws<ArgumentException>(() => SdkAdAnswer.ParseList(text));
        Assert.Contains(SdkAdAnswer.Forms, error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// "success::n" has an empty open id, and "success,,cancel" an empty entry between two good
    /// ones. One bad entry refuses the whole list.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("success::n")]
    [InlineData("cancel:now")]
    [InlineData("fail:abc")]
    [InlineData("success,,cancel")]
    public void Login_OtherText_ThrowsNamingTheForms(string text)
    {
        var error = Assert.Throws<ArgumentException>(() => SdkLoginAnswer.ParseList(text));
        Assert.Contains(SdkLoginAnswer.Forms, error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The space after the comma is ignored. Both the open id and the token contain "secret", so
    /// the second check fails if ToString shows either of them.
    /// </summary>
    [Fact]
    public void Lists_KeepTheirOrder_AndTheTokenStaysOutOfText()
    {
        Assert.Equal([SdkAdOutcome.NoFill, SdkAdOutcome.Reward], SdkAdAnswer.ParseList("no-fill, reward").Select(a => a.Outcome));
        Assert.DoesNotContain("secret", SdkLoginAnswer.Success("open-secret", "n", "secret-token").ToString(), StringComparison.Ordinal);
    }
}
