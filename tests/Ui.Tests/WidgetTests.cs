/*
 * Drives the UI widgets through scripted pointer input and direct property changes, then checks
 * their state, geometry and events. Each test adds its elements under the fixture's Root. Raw
 * pointer events are queued first and followed by Host.Step, so the asserts after a step see the
 * widget's reaction. Tests that need no pointer read layout, ratios or fill geometry straight
 * after setting properties. The image test measures its triangles with the Area helper at the end
 * of the class.
 */
using System.Numerics;
using Lantern.Engine;
using Lantern.Tween;

namespace Lantern.Ui.Tests;

public sealed class WidgetTests : UiFixture
{
    [Fact]
    public void Button_CommonClicks_CheckToggles_StatesFollowThePointer()
    {
        var common = Add(Root, new UiButton { Title = "OK" }, 0, 0, 200, 80, "common");
        var check = Add(Root, new UiButton { Mode = UiButtonMode.Check }, 0, 200, 200, 80, "check");
        var clicks = 0;
        var changes = 0;
        common.onClick.Add(() => clicks++);
        check.onChanged.Add(() => changes++);
        Assert.Equal(new Vector2(200, 80), common.Background.Size);
        common.IconTexture = new Lantern.Engine.Texture2D(20, 10);
        // The icon keeps its texture's size and is centred: (200 - 20) / 2 = 90 and (80 - 10) / 2
        // = 35. After the resize to 300 by 100 the same sum gives 140 and 45, while the title
        // stretches to the full button.
        Assert.Equal((new Vector2(90, 35), new Vector2(20, 10), true), (common.Icon.Position, common.Icon.Size, common.Icon.Visible));
        common.SetSize(300, 100);
        Assert.Equal((new Vector2(140, 45), new Vector2(300, 100)), (common.Icon.Position, common.TitleText.Size));
        common.SetSize(200, 80);

        ScriptedInput.PointerDown(Screen(50, 40));
        Host.Step();
        Assert.Equal(UiButtonState.Down, common.State);
        ScriptedInput.PointerUp(Screen(50, 40));
        Host.Step();
        // The pointer still rests on the button after the release, so it settles on Over, not Up.
        // A button in the default mode counts the click but doesn't become selected.
        Assert.Equal((1, UiButtonState.Over, false), (clicks, common.State, common.Selected));
        Assert.Equal(common.GetStateColor(UiButtonState.Over), common.Background.Color);

        Tap(50, 240);
        // A selected check button rests in Down even though the pointer has been released.
        Assert.Equal((true, 1, UiButtonState.Down), (check.Selected, changes, check.State));
        Tap(50, 240);
        Assert.Equal((false, 2), (check.Selected, changes));
        // The taps at y 240 took the pointer off this button, which ends its Over state.
        Assert.Equal(UiButtonState.Up, common.State);
    }

    [Fact]
    public void Button_RadioGroup_SelectsThroughItsController()
    {
        var group = Root.AddController(new UiController("group", "a", "b", "c"));
        var buttons = new[] { "a", "b", "c" }.Select((page, i) =>
        {
            var button = Add(Root, new UiButton { Mode = UiButtonMode.Radio, RelatedPage = page }, i * 250, 0, 200, 80, page);
            button.RelatedController = group;
            return button;
        }).ToArray();
        // Nothing has been tapped yet: the controller starts on its first page, "a", and that
        // selects the matching button.
        Assert.Equal([true, false, false], buttons.Select(b => b.Selected));

        // The buttons start at x 0, 250 and 500 and are 200 wide, so x 300 hits the second.
        Tap(300, 40);
        Assert.Equal("b", group.SelectedPage);
        Assert.Equal([false, true, false], buttons.Select(b => b.Selected));

        // A radio button clicked again stays on; the controller set from code moves the selection.
        Tap(300, 40);
        Assert.True(buttons[1].Selected);
        group.SelectedPage = "c";
        Assert.Equal([false, false, true], buttons.Select(b => b.Selected));
    }

    [Fact]
    public void Button_Disabled_SwallowsTouches_AndDrivesItsStateController()
    {
        var button = Add(Root, new UiButton(), 0, 0, 200, 80, "button");
        var look = button.AddController(new UiController(UiButton.StateControllerName, "up", "down", "over", "disabled"));
        var clicks = 0;
        button.onClick.Add(() => clicks++);
        button.Enabled = false;
        // The page follows Enabled at once, with no frame stepped in between.
        Assert.Equal("disabled", look.SelectedPage);

        Tap(50, 40);
        Assert.Equal((0, UiButtonState.Disabled), (clicks, button.State));

        button.Enabled = true;
        Tap(50, 40);
        Assert.Equal((1, "over"), (clicks, look.SelectedPage));
    }

    [Fact]
    public void ProgressBar_RatioAndBarFill_ClampedToTheRange()
    {
        var bar = Add(Root, new UiProgressBar(), 0, 0, 400, 20, "bar");
        bar.SetRange(50, 150);
        // The ratio is (value - 50) / 100 held to 0..1, so 75 gives 0.25, while 500 and -10 land
        // on the ends.
        foreach (var (value, ratio) in new[] { (50d, 0f), (75d, 0.25f), (150d, 1f), (500d, 1f), (-10d, 0f) })
        {
            bar.Value = value;
            Assert.Equal(ratio, bar.Ratio, 5);
            Assert.Equal(ratio, bar.Bar.FillAmount, 5);
        }

        // Only the ratio is clamped; the value keeps what was assigned.
        Assert.Equal(-10, bar.Value);
        // An empty range reads as 0 instead of dividing by zero. A maximum below the minimum, or a
        // NaN value, throws.
        bar.SetRange(10, 10);
        Assert.Equal(0, bar.Ratio);
        Assert.Throws<ArgumentOutOfRangeException>(() => bar.SetRange(5, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => bar.Value = double.NaN);
    }

    [Fact]
    public void Slider_DraggingTheGripMovesTheValue_ATrackTouchJumps_ChangedPerChange()
    {
        var slider = Add(Root, new UiSlider { WholeNumbers = true }, 100, 100, 400, 40, "slider");
        slider.SetRange(0, 100);
        slider.Value = 25;
        // The grip's centre is in the slider's own coordinates: 25% of 400 is 100, and 20 is half
        // the height.
        Assert.Equal(new Vector2(100, 20), slider.GripCentre);
        var values = new List<double>();
        slider.onChanged.Add(() => values.Add(slider.Value));

        // Screen x 200 is 100 inside the slider, exactly on the grip, so the press changes
        // nothing. Moving to 300 gives 200 / 400, or 50; moving to 900 passes the end and stops at
        // 100. The release adds no further change.
        ScriptedInput.PointerDown(Screen(200, 120));
        Host.Step();
        ScriptedInput.PointerMove(Screen(300, 120));
        Host.Step();
        ScriptedInput.PointerMove(Screen(900, 130));
        Host.Step();
        ScriptedInput.PointerUp(Screen(900, 130));
        Host.Step();

        Assert.Equal([50d, 100d], values);
        Assert.Equal(new Vector2(400, 20), slider.GripCentre);

        // A touch on the track away from the grip jumps there.
        Tap(100 + 100, 110);
        Assert.Equal(25, slider.Value);
        Assert.Equal(3, values.Count);
    }

    [Fact]
    public void Text_WrapsToItsWidth_AndAutoSizes()
    {
        // The box font's advances are exact: a Latin glyph is 10 pixels wide at 20, a line 20 high.
        var text = Add(Root, new UiText(new GlyphAtlas(GlyphFont.Placeholder(), 256)) { FontSize = 20 }, 0, 0, 0, 0, "text");
        text.Text = "hello world";
        Assert.Equal(new Vector2(110, 20), text.Size);

        text.AutoSize = UiAutoSize.Height;
        text.Width = 60;
        // "hello" and "world" are 50 wide each and can't share 60 pixels, giving two lines of 20.
        Assert.Equal((2, 40f), (text.LineCount, text.Height));

        text.Text = "abcdefghij";
        // With no space to break at, the 100 pixel word is split inside itself and the width stays
        // 60.
        Assert.Equal((2, 60f), (text.LineCount, text.Width));

        text.AutoSize = UiAutoSize.None;
        text.WordWrap = false;
        text.Text = "a\nb\nc";
        // Line breaks in the text still count with wrapping off, but without auto-sizing the
        // element keeps its 60 by 40 although three lines need 60.
        Assert.Equal((3, 60f, 40f), (text.LineCount, text.Width, text.Height));

        // Only a change of the text or of the width it wraps at lays it out again.
        var layouts = text.Layout.LayoutCount;
        text.Color = Rgba32.Red;
        text.OutlineWidth = 2;
        text.ShadowColor = Rgba32.Black;
        text.SetPosition(5, 5);
        // Reading the size gives any pending layout its chance to run before the count is
        // compared.
        _ = text.TextSize;
        Assert.Equal(layouts, text.Layout.LayoutCount);
        text.WordWrap = true;
        text.Width = 20;
        // Reading LineCount here brings the layout up to date; the two changes above together cost
        // one layout, not two.
        Assert.Equal(3, text.LineCount);
        Assert.Equal(layouts + 1, text.Layout.LayoutCount);
    }

    [Fact]
    public void Image_RadialFills_CoverTheirShareOfTheRectangle()
    {
        var image = Add(Root, new UiImage(), 0, 0, 100, 60, "image");
        foreach (var method in new[] { UiFillMethod.Radial90, UiFillMethod.Radial180, UiFillMethod.Radial360 })
        {
            for (var origin = 0; origin < 4; origin++)
            {
                foreach (var clockwise in new[] { true, false })
                {
                    image.FillMethod = method;
                    image.FillOrigin = origin;
                    image.FillClockwise = clockwise;
                    image.FillAmount = 1;
                    // A full fill must cover 100 * 60 = 6000 whatever the method, origin or
                    // direction.
                    Assert.Equal(6000, Area(image.RadialTriangles()), 1);
                    image.FillAmount = 0;
                    Assert.Equal(0, Area(image.RadialTriangles()));
                }
            }
        }

        // Half of a 360 fill from the top, clockwise, is the right half.
        image.FillMethod = UiFillMethod.Radial360;
        image.FillOrigin = 0;
        image.FillClockwise = true;
        image.FillAmount = 0.5f;
        var triangles = image.RadialTriangles();
        Assert.Equal(3000, Area(triangles), 1);
        Assert.All(triangles, p => Assert.True(p.X >= 50 - 1e-3f, "point " + p));
    }

    [Fact]
    public void Image_NineSliceLines_KeepBorders_AndSqueezeThemWhenTooSmall()
    {
        Span<float> lines = stackalloc float[4];
        // The source lines leave borders of 10 on each side of a 40 wide image. At 100 they stay
        // 10 and the middle stretches; at 10 the 20 of borders are halved to 5 each and the middle
        // vanishes.
        UiImage.NineLines([0, 10, 30, 40], 100, lines);
        Assert.Equal([0f, 10, 90, 100], lines.ToArray());
        UiImage.NineLines([0, 10, 30, 40], 10, lines);
        Assert.Equal([0f, 5, 5, 10], lines.ToArray());
    }

    [Fact]
    public void Tweener_MovesAndFades_CallsBothCallbackKinds_AndDiesWithTheElement()
    {
        var box = Add(Root, new UiObject(), 0, 0, 10, 10, "box");
        UiTweener? seen = null;
        var plain = 0;
        var tween = box.TweenMove(new Vector2(100, 50), 0.5f).SetEase(Ease.Linear).OnComplete(t => seen = t).OnComplete(() => plain++);
        box.TweenFade(0, 0.5f).SetEase(Ease.Linear);

        Host.Step(15);
        // Fifteen steps are about half of the 0.5 seconds; the range leaves room for frame timing.
        // The next twenty run past the end, where the values must be exact.
        Assert.InRange(box.X, 45, 55);
        Assert.InRange(box.Alpha, 0.45f, 0.55f);
        Host.Step(20);
        Assert.Equal((new Vector2(100, 50), 0f), (box.Position, box.Alpha));
        Assert.Same(tween, seen);
        Assert.Equal(1, plain);
        Assert.False(tween.IsActive);

        // One step can't finish a one second spin, so the tween going inactive below comes from
        // disposing its element.
        var spin = box.TweenRotate(360, 1).SetRepeat(-1);
        Host.Step();
        box.Dispose();
        Host.Step();
        Assert.False(spin.IsActive);
        Assert.Null(box.Parent);
    }

    /// <summary>
    /// Sums half the absolute cross product of each three points, so winding doesn't matter, but
    /// overlapping triangles would count twice. The points (0,0), (100,0), (0,60) give 6000 / 2 =
    /// 3000; an empty list gives 0.
    /// </summary>
    private static float Area(List<Vector2> triangles)
    {
        var area = 0f;
        for (var i = 0; i + 2 < triangles.Count; i += 3)
        {
            var (a, b, c) = (triangles[i], triangles[i + 1], triangles[i + 2]);
            area += MathF.Abs(((b.X - a.X) * (c.Y - a.Y)) - ((b.Y - a.Y) * (c.X - a.X))) / 2;
        }

        return area;
    }
}
