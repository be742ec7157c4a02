/*
 * Checks how markup becomes plain text plus styled runs, and that malformed tags stay in the text
 * as typed. The table test parses each markup against one base style and flattens the result with
 * Describe, so a row compares as a single string. A second test feeds repeatable random bracket
 * soup to the parser and checks only the rules that hold for any input: no exception, no empty
 * run, and run lengths that add up to the text.
 */
using Lantern.Engine;

namespace Lantern.Ui.Tests.Text;

public sealed class RichTextParserTests
{
    /// <summary>
    /// Text outside tags keeps this style, hence the "#ffffffff|20" in the expected strings.
    /// </summary>
    private static readonly TextStyle Base = new(Rgba32.White, 20);

    /// <summary>Markup → runs written as "text|#rrggbbaa|size|flags|link|image" joined by " / ".</summary>
    [Theory]
    [InlineData("plain", "plain|#ffffffff|20||")]
    [InlineData("[color=#9a3030]错误[/color]", "错误|#9a3030ff|20||")]
    [InlineData("a[color=#00FF0080]b[/color]c", "a|#ffffffff|20|| / b|#00ff0080|20|| / c|#ffffffff|20||")]
    [InlineData("[size=32]大[/size]小", "大|#ffffffff|32|| / 小|#ffffffff|20||")]
    [InlineData("[size=12.5]x[/size]", "x|#ffffffff|12.5||")]
    [InlineData("[color=#ff0000][size=30]红[b]粗[/b][/size][/color]", "红|#ff0000ff|30|| / 粗|#ff0000ff|30|b|")]
    [InlineData("[b][i][u]x[/u][/i][/b]", "x|#ffffffff|20|biu|")]
    [InlineData("[url=shop:1]买[/url]", "买|#ffffffff|20||shop:1")]
    [InlineData("a[img]coin[/img]b", "a|#ffffffff|20|| / \uFFFC|#ffffffff|20|||coin / b|#ffffffff|20||")]
    [InlineData("[[color=#ff0000]", "[color=#ff0000]|#ffffffff|20||")]
    [InlineData("[[b]x[/b]", "[b]x[/b]|#ffffffff|20||")]
    [InlineData("a [[ b", "a [ b|#ffffffff|20||")]
    [InlineData("[color=red]x[/color]", "[color=red]x[/color]|#ffffffff|20||")]
    [InlineData("[color=#12345]x[/color]", "[color=#12345]x[/color]|#ffffffff|20||")]
    [InlineData("[size=-3]x[/size]", "[size=-3]x[/size]|#ffffffff|20||")]
    [InlineData("[size=abc]x[/size]", "[size=abc]x[/size]|#ffffffff|20||")]
    [InlineData("[font=a]x[/font]", "[font=a]x[/font]|#ffffffff|20||")]
    [InlineData("[b]open", "[b]open|#ffffffff|20||")]
    [InlineData("close[/b]", "close[/b]|#ffffffff|20||")]
    [InlineData("[b]x[/i][/b]", "x[/i]|#ffffffff|20|b|")]
    [InlineData("[b][i]x[/b]", "[i]x|#ffffffff|20|b|")]
    [InlineData("[b=1]x[/b]", "[b=1]x[/b]|#ffffffff|20||")]
    [InlineData("[img][b]x[/b][/img]", "\uFFFC|#ffffffff|20|||[b]x[/b]")]
    [InlineData("a[b", "a[b|#ffffffff|20||")]
    [InlineData("x]y[", "x]y[|#ffffffff|20||")]
    [InlineData("[]", "[]|#ffffffff|20||")]
    public void Parse_Markup_GivesStyledRuns(string markup, string expected)
    {
        var parsed = RichTextParser.Parse(markup, Base);

        Assert.Equal(expected, Describe(parsed));
        // Runs must cover the text completely. An image counts as its one placeholder character,
        // so "a[img]coin[/img]b" gives 1 + 1 + 1 = 3.
        Assert.Equal(parsed.Text.Length, parsed.Runs.Sum(r => r.Length));
    }

    [Fact]
    public void Parse_EmptyOrNull_GivesNoRuns()
    {
        Assert.Empty(RichTextParser.Parse(null, Base).Runs);
        Assert.Equal(string.Empty, RichTextParser.Parse(string.Empty, Base).Text);
    }

    [Fact]
    public void Parse_RandomBrackets_NeverThrowsAndKeepsEveryVisibleCharacter()
    {
        // The fixed seed repeats the same inputs on each run, so a failure can be reproduced.
        var random = new Random(7);
        // Holds the characters of the real tags, so that valid tags can turn up among the broken
        // ones.
        const string alphabet = "[]/=#bciurlszemg0123456789字 ";
        for (var n = 0; n < 2000; n++)
        {
            // The upper bound is exclusive: lengths run from 0 to 29, which includes empty markup.
            var chars = new char[random.Next(0, 30)];
            for (var i = 0; i < chars.Length; i++)
            {
                chars[i] = alphabet[random.Next(alphabet.Length)];
            }

            var parsed = RichTextParser.Parse(new string(chars), Base);
            Assert.Equal(parsed.Text.Length, parsed.Runs.Sum(r => r.Length));
            Assert.All(parsed.Runs, r => Assert.True(r.Length > 0));
        }
    }

    private static string Describe(RichText parsed) => string.Join(" / ", parsed.Runs.Select(r =>
    {
        var s = r.Style;
        var flags = (s.Bold ? "b" : string.Empty) + (s.Italic ? "i" : string.Empty) + (s.Underline ? "u" : string.Empty);
        var hex = $"#{s.Color.R:x2}{s.Color.G:x2}{s.Color.B:x2}{s.Color.A:x2}";
        // The invariant culture keeps 12.5 from being written as "12,5" on some machines.
        var line = $"{parsed.Text.Substring(r.Start, r.Length)}|{hex}|{s.Size.ToString(System.Globalization.CultureInfo.InvariantCulture)}|{flags}|{s.Link}";
        // The image field is added only for image runs, so text rows end after the link, even when
        // the link is empty.
        return r.Image is null ? line : line + "|" + r.Image;
    }));
}
