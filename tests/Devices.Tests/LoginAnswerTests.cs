/*
 * Pins down which texts LoginAnswer.Parse accepts, what it reads from them, and that ToString
 * keeps the token out.
 */
namespace Lantern.Devices.Tests;

public sealed class LoginAnswerTests
{
    /// <summary>
    /// The last part keeps its colons, so "a:b" stays one token and an error message may contain
    /// them. The keyword's case does not matter, the token may be empty, and an error without a
    /// message gets one built from its code.
    /// </summary>
    [Theory]
    [InlineData("success:o1:u1:t1", LoginAnswerKind.Success, "o1", "u1", "t1", 0, "")]
    [InlineData("SUCCESS:o1:u1:", LoginAnswerKind.Success, "o1", "u1", "", 0, "")]
    [InlineData("success:o1:u1:a:b", LoginAnswerKind.Success, "o1", "u1", "a:b", 0, "")]
    [InlineData("cancel", LoginAnswerKind.Cancel, "", "", "", 80002, "用户取消了登录")]
    [InlineData("error:70001:账号被封禁: 请联系客服", LoginAnswerKind.Error, "", "", "", 70001, "账号被封禁: 请联系客服")]
    [InlineData("error:-1", LoginAnswerKind.Error, "", "", "", -1, "登录失败 (-1)")]
    public void Parse_KnownForm_ReadsAnswer(string text, LoginAnswerKind kind, string openId, string unionId, string token, int code, string message)
    {
        var answer = LoginAnswer.Parse(text);
        Assert.Equal((kind, openId, unionId, token, code, message), (answer.Kind, answer.OpenId, answer.UnionId, answer.Token, answer.Code, answer.Message));
    }

    /// <summary>
    /// The token's colon is required even if nothing follows it, an empty open id is refused, and
    /// the error code must be a number.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("success")]
    [InlineData("success:o1:u1")]
    [InlineData("success::u1:t")]
    [InlineData("cancel:now")]
    [InlineData("error:abc:message")]
    [InlineData("refuse")]
    public void Parse_OtherText_ThrowsNamingTheForms(string text)
    {
        var error = Assert.Throws<ArgumentException>(() => LoginAnswer.Parse(text));
        Assert.Contains(LoginAnswer.Forms, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void ToString_LeavesTokenOut()
    {
        Assert.DoesNotContain("secret-token", LoginAnswer.Success("o", "u", "secret-token").ToString(), StringComparison.Ordinal);
    }
}
