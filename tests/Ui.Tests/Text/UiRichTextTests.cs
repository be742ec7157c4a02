/*
 * Checks the text widgets without a window: link clicks, run styles, auto-size, inline images and
 * the validation of settings. The base fixture provides the UI root, the host and the helpers that
 * add widgets and send pointer input. Apart from the last test, the widgets measure with the box
 * font, so sizes and tap positions follow from simple sums.
 */
using System.Numerics;
using Lantern.Engine;

namespace Lantern.Ui.Tests.Text;

/// <summary>Rich text widgets headless, with the box font: at 20 pixels a Latin glyph is 10 wide and a line 20 high.</summary>
public sealed class UiRichTextTests : UiFixture
{
    private readonly GlyphAtlas _boxes = new(GlyphFont.Placeholder(), 256);
    private readonly List<string> _log = [];

    [Fact]
    public void LinkClick_SendsTheHrefUpFromTheText_OnlyWhenPressAndReleaseAreOnOneLink()
    {
        var panel = Add(Root, new UiComponent(), 100, 100, 400, 100, "panel");
        var text = Add(panel, new UiRichText(_boxes) { FontSize = 20, Text = "[url=first]ab[/url] [url=second]cd[/url] plain" }, 0, 0, 0, 0, "text");
        // Listening on the parent shows that the event travels up, with the text still named as
        // its initiator.
        panel.On(UiEvents.ClickLink, c => _log.Add(c.Sender.Name + " " + c.Data + " from " + c.Initiator.Name));
        text.onClick.Add(() => _log.Add("click"));

        // In "ab cd plain" the first link spans 0 to 20, the second 30 to 50 and "plain" 60 to
        // 110. An offset of 40 hits "cd", and the link event arrives before the click.
        Tap(100 + 40, 110);
        Assert.Equal(["panel second from text", "click"], _log);

        // Off the links the click is a plain click.
        _log.Clear();
        Tap(100 + 80, 110);
        Assert.Equal(["click"], _log);

        // Pressed on one link and released on the other: no link was clicked.
        _log.Clear();
        // Keeps the 35-unit move from counting as a drag, so the release still makes a click.
        EventSystem.DragThreshold = 10000;
        ScriptedInput.PointerDown(Screen(105, 110));
        ScriptedInput.PointerMove(Screen(140, 110));
        ScriptedInput.PointerUp(Screen(140, 110));
        Host.Step(3);
        Assert.Equal(["click"], _log);
        Assert.Equal("first", text.LinkAt(new Vector2(5, 5)));
        Assert.Empty(Host.Errors);
    }

    [Fact]
    public void Markup_SetsRunStylesAndSizes_AndAutoSizeFollowsTheLargestRun()
    {
        var text = Add(Root, new UiRichText(_boxes) { FontSize = 20, Color = Rgba32.Green }, 0, 0, 0, 0, "text");
        text.Text = "a[color=#ff0000]b[/color][size=40]c[/size]";

        Assert.Equal("abc", text.Layout.PlainText);
        // The widths are 10 + 10 + 20 = 40, and the 40-pixel run sets the height.
        Assert.Equal(new Vector2(40, 40), text.Size);
        Assert.Equal([Rgba32.Green, Rgba32.Red, Rgba32.Green], text.Layout.Glyphs.Select(g => g.Color));

        // The base colour is the style of untagged text.
        text.Color = Rgba32.Blue;
        Assert.Equal(Rgba32.Blue, text.Layout.Glyphs[0].Color);
    }

    [Fact]
    public void Images_TakeTheirSizeFromTheResolver_AndUnknownNamesASquareAsTallAsTheText()
    {
        var star = new Texture2D(32, 16) { Name = "star" };
        var asked = new List<string>();
        var text = Add(Root, new UiRichText(_boxes) { FontSize = 20 }, 0, 0, 0, 0, "text");
        text.ImageResolver = name =>
        {
            asked.Add(name);
            return name == "star" ? star : null;
        };
        text.Text = "[img]star[/img]x[img]missing[/img]";

        Assert.Equal([32f, 20f], text.Layout.Images.Select(i => i.Bounds.Width));
        // An image stands on the baseline, with the text's descent below it.
        Assert.Equal(new Vector2(32 + 10 + 20, 20 + 4), text.Size);

        // Each name is resolved once, however often the text is laid out.
        text.Width = 500;
        text.Text = "[img]star[/img][img]star[/img]";
        // The second text shows the star twice more, yet the resolver was not asked again.
        Assert.Equal(["star", "missing"], asked);
    }

    [Fact]
    public void Text_OutlineAndShadowSettings_AreCheckedAndKept()
    {
        var text = new UiText(_boxes) { OutlineWidth = 2, OutlineColor = Rgba32.Red, ShadowColor = Rgba32.Black, ShadowOffset = new Vector2(3, 4) };

        Assert.Equal((2f, Rgba32.Red, Rgba32.Black, new Vector2(3, 4)), (text.OutlineWidth, text.OutlineColor, text.ShadowColor, text.ShadowOffset));
        Assert.Throws<ArgumentOutOfRangeException>(() => text.OutlineWidth = float.NaN);
        Assert.Throws<ArgumentOutOfRangeException>(() => text.FontSize = 0);
        // The null! only silences the compiler, so that the setter's own check is reached.
        Assert.Throws<ArgumentNullException>(() => text.Text = null!);
    }

    [Fact]
    public void ChineseText_IsMeasuredHeadlessWithTheSystemFont()
    {
        var text = Add(Root, new UiText { FontSize = 32, Text = "中文排版" }, 0, 0, 0, 0, "text");

        Assert.True(text.Width > 40, "four Chinese characters at 32 pixels, measured " + text.Size);
        // Only the height adjusts from here on, so the halved width stays and the four characters
        // wrap into two lines.
        text.AutoSize = UiAutoSize.Height;
        text.Width = text.Width / 2;
        Assert.Equal(2, text.LineCount);
    }
}
