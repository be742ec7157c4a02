/*
 * Draws text in a real window, reads the finished frame back and finds the text by its colours.
 * The constructor starts a windowed host, a camera with a black background and a TextDrawer that
 * can draw layouts and capture the screen. A test adds layouts or widgets, calls CaptureAfter to
 * run some frames and take the last one, then has Bounds measure the pixels of one colour inside
 * an area. Those boxes are compared with the positions the layout reports. The last test captures
 * nothing and watches layout counts and allocations instead.
 */
using System.Numerics;
using Lantern.Engine;
using Lantern.Testing;

namespace Lantern.Ui.Tests.Text;

/// <summary>Rich text drawn in a real 1280x720 window and read back.</summary>
public sealed class TextWindowTests : IDisposable
{
    /// <summary>
    /// Black matches none of the colour conditions used below, so empty screen is never counted as
    /// text.
    /// </summary>
    private static readonly Rgba32 Background = new(0, 0, 0);
    private readonly EngineTestHost _host;
    private readonly TextDrawer _drawer;

    public TextWindowTests()
    {
        // Checked before the host is made, so a missing display fails with this explanation and
        // not with an error from opening the window.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Assert.Fail("Window tests need an X display: run them under xvfb-run -a -s \"-screen 0 1280x720x24\", or set LANTERN_SKIP_WINDOW_TESTS=1.");
        }

        _host = new EngineTestHost(headless: false);
        // The host has to exist before these scene objects, and both are made anew for each test.
        new SceneObject("camera").AddComponent<Camera>().BackgroundColor = Background;
        _drawer = new SceneObject("text").AddComponent<TextDrawer>();
    }

    public void Dispose() => _host.Dispose();

    [WindowFact]
    public void Draw_RichText_ShowsRunColoursSizesOutlineAndShadow()
    {
        // The three layouts stand far apart, so each can be measured in an area of its own.
        _drawer.Layouts.Add((new Vector2(100, 100), new TextLayout
        {
            Text = "[color=#ff0000]红色文字[/color][size=96][color=#00ff00]绿[/color][/size]",
            Style = TextStyle.Default with { Size = 32 },
        }));
        _drawer.Layouts.Add((new Vector2(100, 400), new TextLayout
        {
            Text = "[color=#0000ff][b]蓝色[/b][/color]",
            Style = TextStyle.Default with { Size = 48 },
            OutlineWidth = 3,
            OutlineColor = new Rgba32(255, 255, 0),
        }));

        _drawer.Layouts.Add((new Vector2(600, 400), new TextLayout
        {
            Text = "[u]影子[/u]",
            Style = TextStyle.Default with { Size = 48 },
            ShadowColor = new Rgba32(255, 0, 255),
            ShadowOffset = new Vector2(6, 6),
        }));

        var frame = CaptureAfter(frames: 3);
        var first = _drawer.Layouts[0].Layout;
        // The first four characters are the red run, which makes the green one glyph 4.
        var red = first.Glyphs.Take(4).ToList();
        var green = first.Glyphs[4];

        // The limits take clearly red pixels and leave out dark, blended edge pixels. The area
        // covers columns 100 to 499 and rows 100 to 299.
        var redBox = Bounds(frame, 100, 100, 400, 200, p => p.R > 150 && p.G < 80 && p.B < 80);
        var greenBox = Bounds(frame, 100, 100, 400, 200, p => p.G > 150 && p.R < 80 && p.B < 80);
        Assert.True(redBox.Count > 150, "the red run should be drawn red");
        Assert.True(greenBox.Count > 600, "the large run should be drawn green");

        // Each run is drawn where the layout put it, and the 96-pixel run is about three times as tall.
        Assert.InRange(redBox.Left, 100 + red[0].X - 2, 100 + red[0].X + 4);
        Assert.InRange(greenBox.Left, 100 + green.X - 2, 100 + green.X + 4);
        Assert.True(greenBox.Right > redBox.Right);
        // The sizes give 96 / 32 = 3, but the inked height depends on each character's shape,
        // hence the wide range.
        Assert.InRange((greenBox.Bottom - greenBox.Top) / (float)(redBox.Bottom - redBox.Top), 2.2f, 3.8f);
        // Both runs stand on one baseline, so their lower edges nearly agree despite the sizes.
        Assert.InRange(redBox.Bottom, greenBox.Bottom - 12, greenBox.Bottom + 12);

        // The area starts 10 pixels before the layout's position, so an outline reaching past the
        // glyphs is still counted.
        var blue = Bounds(frame, 90, 390, 300, 120, p => p.B > 150 && p.R < 80 && p.G < 80);
        var outline = Bounds(frame, 90, 390, 300, 120, p => p.R > 150 && p.G > 150 && p.B < 80);
        Assert.True(blue.Count > 300, "the bold run should be drawn blue");
        Assert.True(outline.Count > 300, "the outline should be drawn yellow");
        Assert.True(outline.Left < blue.Left && outline.Top < blue.Top, "the outline should reach past the glyphs");
        var white = Bounds(frame, 590, 390, 300, 120, p => p.R > 200 && p.G > 200 && p.B > 200);
        var shadow = Bounds(frame, 590, 390, 300, 120, p => p.R > 200 && p.B > 200 && p.G < 80);
        Assert.True(shadow.Count > 200, "the shadow should be drawn magenta");
        // The shadow is a copy moved by (6, 6). Its right and bottom edges stick out from under
        // the white text and can be measured exactly, while the text may cover parts of its left
        // and top.
        Assert.Equal((white.Right + 6, white.Bottom + 6), (shadow.Right, shadow.Bottom));
        // This point lies outside all three layouts.
        Assert.Equal(Background, Pixel(frame, 20, 20));
        Assert.Empty(_host.Errors);
    }

    [WindowFact]
    public void UiRichText_DrawsRunColoursAndSizesWhereItsLayoutSays_AtTheWindowsScale()
    {
        var root = UiRoot.Instance;
        var rich = new UiRichText { FontSize = 64, Text = "[color=#ff0000]红色[/color][size=192][color=#00ff00]绿[/color][/size]" };
        root.AddChild(rich);
        rich.SetPosition(100, 100);
        var outlined = new UiText { FontSize = 96, Text = "蓝", Color = new Rgba32(0, 0, 255), OutlineWidth = 6, OutlineColor = new Rgba32(255, 255, 0) };
        root.AddChild(outlined);
        outlined.SetPosition(100, 600);

        var frame = CaptureAfter(frames: 3);
        // Widgets are placed in design units, and this factor turns them into window pixels.
        var scale = root.ContentScale;
        var box = rich.RootRect;
        // Used for both axes and for lengths; the cast drops the fraction, which the tolerances
        // below absorb.
        int X(float design) => (int)(design * scale);
        // Four pixels are added on each side, so the size grows by 8.
        var area = (X(box.X) - 4, X(box.Y) - 4, X(box.Width) + 8, X(box.Height) + 8);
        var red = Bounds(frame, area.Item1, area.Item2, area.Item3, area.Item4, p => p.R > 150 && p.G < 80 && p.B < 80);
        var green = Bounds(frame, area.Item1, area.Item2, area.Item3, area.Item4, p => p.G > 150 && p.R < 80 && p.B < 80);
        Assert.True(red.Count > 100 && green.Count > 400, $"red {red.Count} and green {green.Count} pixels");

        // The 192-pixel run is about three times as tall as the 64-pixel one, after it on the same baseline.
        var greenGlyph = rich.Layout.Glyphs[2];
        // The glyph's X counts from the widget, which was placed at 100, so that is added before
        // scaling.
        Assert.InRange(green.Left, X(100 + greenGlyph.X) - 3, X(100 + greenGlyph.X) + 3);
        Assert.InRange((green.Bottom - green.Top) / (float)(red.Bottom - red.Top), 2.2f, 3.8f);
        Assert.InRange(red.Bottom, green.Bottom - 10, green.Bottom + 10);
        Assert.True(green.Right > red.Right);

        var outlineArea = outlined.RootRect;
        // The margin of 10 pixels on each side leaves room for the outline, which reaches past the
        // widget's rectangle.
        var (ox, oy, ow, oh) = (X(outlineArea.X) - 10, X(outlineArea.Y) - 10, X(outlineArea.Width) + 20, X(outlineArea.Height) + 20);
        var blue = Bounds(frame, ox, oy, ow, oh, p => p.B > 150 && p.R < 80 && p.G < 80);
        var yellow = Bounds(frame, ox, oy, ow, oh, p => p.R > 150 && p.G > 150 && p.B < 80);
        Assert.True(blue.Count > 100 && yellow.Count > 100, $"blue {blue.Count} and yellow {yellow.Count} pixels");
        Assert.True(yellow.Left < blue.Left && yellow.Bottom > blue.Bottom, "the outline should reach past the glyphs");
        Assert.Empty(_host.Errors);
    }

    [WindowFact]
    public void UiTextInput_DrawsSelectionUnderTheTextAndTheCaret_AndCutsScrolledTextToItsBox()
    {
        var root = UiRoot.Instance;
        var picked = new UiTextInput { FontSize = 64, Text = "选择文字", SelectionColor = new Rgba32(0, 0, 255), CaretColor = new Rgba32(255, 0, 255) };
        root.AddChild(picked);
        picked.SetPosition(100, 100);
        picked.SetSize(600, 100);
        var scrolled = new UiTextInput { FontSize = 64, Text = "a long line of text that runs far past its box" };
        root.AddChild(scrolled);
        scrolled.SetPosition(200, 400);
        scrolled.SetSize(400, 100);
        // With the caret at the end of a line wider than the box, the input has to scroll, which
        // the clipping checks at the end rely on.
        scrolled.CaretPosition = scrolled.Text.Length;
        picked.RequestFocus();
        picked.Select(0, 2);

        var frame = CaptureAfter(frames: 3);
        var scale = root.ContentScale;
        int X(float design) => (int)MathF.Round(design * scale);
        // Selecting 0 to 2 leaves the caret at 2, so the selection's right edge and the caret are
        // expected at the same x.
        var caret = picked.Layout.CaretBounds(2);
        var selection = Bounds(frame, X(100), X(100), X(600), X(100), p => p.B > 200 && p.R < 60 && p.G < 60);
        var mark = Bounds(frame, X(100), X(100), X(600), X(100), p => p.R > 200 && p.B > 200 && p.G < 60);
        Assert.True(selection.Count > 200, "the selection should be filled blue");
        // Right is the last filled column and the caret is drawn at the boundary, so the range
        // reaches further to the left than to the right.
        Assert.InRange(selection.Right, X(100 + caret.X) - 3, X(100 + caret.X) + 1);
        Assert.True(mark.Count > 10, "the caret should be drawn over the text, " + mark.Count + " pixels");
        Assert.InRange(mark.Left, X(100 + caret.X) - 2, X(100 + caret.X) + 2);

        // Scrolled to its end, the long line shows inside its box only.
        Assert.True(scrolled.ScrollOffset.X > 0);
        bool Lit(Rgba32 p) => p.R > 120 && p.G > 120 && p.B > 120;
        Assert.True(Bounds(frame, X(200), X(400), X(400), X(100), Lit).Count > 200, "the line's end should show in the box");
        // The box spans 200 to 600 in design units. These two strips beside it, each a pixel short
        // of the edge to allow for rounding, must show no light pixel.
        Assert.Equal(0, Bounds(frame, 0, X(400), X(200) - 1, X(100), Lit).Count);
        Assert.Equal(0, Bounds(frame, X(600) + 1, X(400), 1280 - X(600) - 1, X(100), Lit).Count);
        Assert.Empty(_host.Errors);
    }

    [WindowFact]
    public void TextWidgets_SteadyFrames_LayOutNothingAgainAndAllocateNothing()
    {
        var root = UiRoot.Instance;
        var rich = new UiRichText { FontSize = 40, Text = "[b]粗[/b][i]斜[/i][u]下划线[/u] [url=x]link[/url]", OutlineWidth = 2, ShadowColor = Rgba32.Black };
        root.AddChild(rich);
        var input = new UiTextInput { FontSize = 40, Text = "输入 input", Password = false };
        root.AddChild(input);
        input.SetPosition(0, 200);
        input.SetSize(300, 60);
        input.RequestFocus();
        input.Select(0, 4);
        // The first frames lay out the text and fill the atlas; counts and memory are taken only
        // after that.
        _host.Step(5);
        var layouts = (rich.Layout.LayoutCount, input.Layout.LayoutCount);

        var before = GC.GetAllocatedBytesForCurrentThread();
        _host.Step(10);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(layouts, (rich.Layout.LayoutCount, input.Layout.LayoutCount));
        // Allocations are counted for this thread alone, and a single byte in ten frames fails the
        // test.
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// GetPixel counts rows from the bottom, so y is flipped: in a frame 720 high, row 20 from the
    /// top is row 699.
    /// </summary>
    private static Rgba32 Pixel(Texture2D frame, int x, int y) => frame.GetPixel(x, frame.Height - 1 - y);

    /// <summary>The box and count of pixels (screen rows counted from the top) that match.</summary>
    private static (int Left, int Top, int Right, int Bottom, int Count) Bounds(Texture2D frame, int x, int y, int width, int height, Func<Rgba32, bool> match)
    {
        // The starting values lose against any match. If nothing matches, Left and Top stay at
        // int.MaxValue and Right and Bottom at -1, so check Count before trusting the edges. Right
        // and Bottom are the last matching pixels, not one past them.
        int left = int.MaxValue, top = int.MaxValue, right = -1, bottom = -1, count = 0;
        for (var row = y; row < y + height; row++)
        {
            for (var column = x; column < x + width; column++)
            {
                if (match(Pixel(frame, column, row)))
                {
                    left = Math.Min(left, column);
                    top = Math.Min(top, row);
                    right = Math.Max(right, column);
                    bottom = Math.Max(bottom, row);
                    count++;
                }
            }
        }

        return (left, top, right, bottom, count);
    }

    private Texture2D CaptureAfter(int frames)
    {
        // Runs the given number of frames in total and captures the last: for 3, two steps, then
        // the routine is started and finishes in the third. The number must be at least 1.
        _host.Step(frames - 1);
        var routine = _drawer.CaptureAtEndOfFrame();
        _host.Step();
        // A routine still running would mean that Frame was not set in this step.
        Assert.False(routine.IsRunning);
        return _drawer.Frame ?? throw new InvalidOperationException("No frame was captured.");
    }

    /// <summary>
    /// Draws each layout whenever OnGui runs and hands out the captured frame. It is a component
    /// because both OnGui and the capture routine need the engine to drive them.
    /// </summary>
    private sealed class TextDrawer : ScriptComponent
    {
        public List<(Vector2 Position, TextLayout Layout)> Layouts { get; } = [];

        /// <summary>
        /// Null until a capture has run; a later capture replaces it.
        /// </summary>
        public Texture2D? Frame { get; private set; }

        public Routine CaptureAtEndOfFrame() => StartRoutine(Capture());

        protected override void OnGui()
        {
            foreach (var (position, layout) in Layouts)
            {
                layout.Draw(position);
            }
        }

        private System.Collections.IEnumerator Capture()
        {
            // Waiting for the end of the frame lets the OnGui drawing reach the picture before it
            // is taken.
            yield return new WaitForEndOfFrame();
            Frame = ScreenCapture.CaptureToTexture();
        }
    }
}
