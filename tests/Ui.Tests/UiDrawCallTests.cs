/*
 * Renders UI scenes in a real window and checks both how many draw calls the root needed and which
 * colours reached the screen. The constructor sets up a camera with a known background colour, a
 * frame capturer and a small atlas whose blocks are told apart by colour. A test then adds images
 * through the Image helper, captures a frame after a few steps, reads Root.DrawCalls and samples
 * pixels at design points. The two checks belong together: a low count means little if the merging
 * changed what covers what.
 */
using System.Drawing;
using System.Numerics;
using Lantern.Engine;
using Lantern.Testing;

namespace Lantern.Ui.Tests;

/// <summary>How many draw calls a screen costs, and that batching by texture keeps every pixel in draw order.</summary>
public sealed class UiDrawCallTests : UiFixture
{
    /// <summary>
    /// Differs from the atlas colours, so a pixel equal to it shows that nothing was drawn there.
    /// </summary>
    private static readonly Rgba32 Background = new(10, 20, 30);

    // Regions of a 64x32 atlas: a red and a yellow block, and a nine-slice frame (blue 8-pixel border round green).
    private static readonly RectangleF Red = new(0, 0, 16, 32);
    private static readonly RectangleF Yellow = new(16, 0, 16, 32);
    private static readonly RectangleF Frame = new(32, 0, 32, 32);

    private readonly FrameCapturer _capturer;
    private readonly Lantern.Engine.Texture2D _atlas;

    public UiDrawCallTests()
        : base(headless: false)
    {
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.BackgroundColor = Background;
        _capturer = new SceneObject("capturer").AddComponent<FrameCapturer>();
        _atlas = new Lantern.Engine.Texture2D(64, 32);
        for (var y = 0; y < 32; y++)
        {
            for (var x = 0; x < 64; x++)
            {
                // Describes the frame only, which starts at x 32: columns 32 to 39 and 56 to 63
                // and the outer 8 rows. It also holds for the red and yellow columns, so those
                // must be tested first below.
                var border = x < 40 || x >= 56 || y < 8 || y >= 24;
                _atlas.SetPixel(x, y, x < 16 ? Rgba32.Red : x < 32 ? Rgba32.Yellow : border ? Rgba32.Blue : Rgba32.Green);
            }
        }

        // Smooth filtering would mix neighbouring blocks at their edges and break the exact colour
        // checks.
        _atlas.Filter = FilterMode.Point;
        _atlas.Apply();
    }

    [WindowFact]
    public void TypicalScreen_OneAtlasAndOneFontPage_DrawsInAtMostThreeCalls_AndEveryPartShows()
    {
        Add(Root, Image(Red), 0, 0, Root.Width, Root.Height, "background").AddRelation(Root, RelationType.Size);
        var panel = Add(Root, new UiComponent(), 100, 200, 520, 880, "panel");
        var frame = Add(panel, Image(Frame), 0, 0, 520, 880, "frame");
        // The inner rectangle is relative to the region, not the atlas: 8 + 16 + 8 = 32 on both
        // axes.
        frame.ScaleNine = new RectangleF(8, 8, 16, 16);
        var title = Add(panel, new UiText { FontSize = 48, Color = Rgba32.White }, 40, 40, 0, 0, "title");
        title.Text = "Lantern";
        var buttons = new List<UiComponent>();
        // In plain draw order the textures would alternate through eight runs: the two images, the
        // title, then a back and a label per button. The backs do not overlap the title or another
        // button's label, so they can join the first run.
        foreach (var (label, i) in new[] { "Play", "Options", "Quit" }.Select((l, i) => (l, i)))
        {
            var button = Add(panel, new UiComponent(), 60, 200 + (i * 200), 400, 120, "button " + label);
            Add(button, Image(Yellow), 0, 0, 400, 120, "back");
            var text = Add(button, new UiText { FontSize = 48, Color = Rgba32.White }, 20, 30, 0, 0, "label");
            text.Text = label;
            buttons.Add(button);
        }

        var shot = _capturer.After(Host, 3);

        Assert.InRange(Root.DrawCalls, 2, 3);
        Assert.Equal(Rgba32.Red, At(shot, 20, 20));
        // The panel covers 100 to 620 by 200 to 1080. These points lie 4 pixels inside a border
        // and 30 inside the left edge, so they show that the borders stay 8 wide when stretched.
        Assert.Equal(Rgba32.Blue, At(shot, 104, 204));
        Assert.Equal(Rgba32.Green, At(shot, 130, 1000));
        Assert.Equal(Rgba32.Blue, At(shot, 616, 1000));
        Assert.Equal(Rgba32.Blue, At(shot, 616, 1076));
        foreach (var button in buttons)
        {
            var box = button.GetChild("label")!.RootRect;
            // Near the bottom right corner, clear of the label, which starts at the top left.
            Assert.Equal(Rgba32.Yellow, At(shot, button.RootRect.Right - 10, button.RootRect.Bottom - 10));
            Assert.True(Whitish(shot, box) > 0, "the label of " + button.Name + " shows over its button");
        }

        Assert.True(Whitish(shot, title.RootRect) > 0, "the title shows");
        Assert.Empty(Host.Errors);
    }

    [WindowFact]
    public void OverlappingDrawsOfOtherTextures_KeepTheirOrder()
    {
        Add(Root, Image(Red), 100, 100, 600, 200, "under");
        var text = Add(Root, new UiText { FontSize = 96, Color = Rgba32.White }, 120, 120, 0, 0, "text");
        text.Text = "MMMMMMMM";

        // The same atlas as the image under the text, drawn over the right half of it: it cannot join the first run.
        var over = Add(Root, Image(Yellow), text.X + (text.Width / 2), 100, text.Width, 200, "over");

        var shot = _capturer.After(Host, 3);

        // Two would mean that the yellow image had joined the red one and ended up under the text.
        Assert.Equal(3, Root.DrawCalls);
        var left = new RectangleF(text.X, text.Y, text.Width / 2, text.Height);
        var right = new RectangleF(over.X, text.Y, text.Width / 2, text.Height);
        Assert.True(Whitish(shot, left) > 0, "the text shows over the image under it");
        // The yellow image covers this half, so a single near-white sample would mean text showing
        // through.
        Assert.Equal(0, Whitish(shot, right));
        Assert.Equal(Rgba32.Yellow, At(shot, over.X + 10, text.Y + (text.Height / 2)));
    }

    [WindowFact]
    public void ClippingContainer_SendsItsDrawsApart_AndCutsThem()
    {
        Add(Root, Image(Red), 0, 0, 200, 200, "first");
        var clip = Add(Root, new UiComponent { Clipping = true }, 300, 0, 100, 100, "clip");
        Add(clip, Image(Red), 0, 0, 300, 300, "clipped");
        Add(Root, Image(Red), 0, 400, 200, 200, "last");

        var shot = _capturer.After(Host, 3);

        // Before the clip, inside it and after it: one texture, three batches.
        Assert.Equal(3, Root.DrawCalls);
        // Both this point and the next lie inside the 300x300 child, but the clip ends at 400 by
        // 100, so the second must show the background.
        Assert.Equal(Rgba32.Red, At(shot, 350, 50));
        Assert.Equal(Background, At(shot, 450, 150));
        Assert.Equal(Rgba32.Red, At(shot, 100, 500));
    }

    [WindowFact]
    public void DrawsPastRaylibsVertexBuffer_GoOnInOneMoreCall()
    {
        // 6,000 quads of one texture are 36,000 vertices, past the 32,768 raylib's buffer holds.
        for (var i = 0; i < 6000; i++)
        {
            // 100 cells to a row, 20 apart and 16 wide, which leaves 4-pixel gaps. Cell 5999 is
            // column 99 of row 59, at (1980, 1180).
            Add(Root, Image(Yellow), i % 100 * 20, i / 100 * 20, 16, 16, "cell " + i);
        }

        var shot = _capturer.After(Host, 2);

        // The quads past the buffer go into a second call. Sampling the first and the last cell
        // shows that neither end was lost, and (18, 18) falls in a gap.
        Assert.Equal(2, Root.DrawCalls);
        Assert.Equal(Rgba32.Yellow, At(shot, 8, 8));
        Assert.Equal(Rgba32.Yellow, At(shot, (99 * 20) + 8, (59 * 20) + 8));
        Assert.Equal(Background, At(shot, 18, 18));
    }

    [WindowFact]
    public void RegionOffItsTexture_DrawsNothing_StretchedSlicedOrTiled()
    {
        // Lies wholly outside the 64x32 atlas, so nothing of it is left to draw in any of the
        // three modes.
        var off = new RectangleF(100, 100, 16, 16);
        Add(Root, Image(off), 0, 0, 200, 200, "stretched");
        Add(Root, Image(off), 300, 0, 200, 200, "sliced").ScaleNine = new RectangleF(4, 4, 8, 8);
        Add(Root, Image(off), 600, 0, 200, 200, "tiled").Tiled = true;
        var partly = Add(Root, Image(new RectangleF(56, 0, 16, 32)), 0, 400, 100, 100, "partly off");
        // Replaces the 100x100 given above. The region runs from 56 to 72 but the atlas ends at
        // 64, so the width becomes 8.
        partly.SetNativeSize();

        var shot = _capturer.After(Host, 2);

        // The region is cut to the texture: the last 8 pixels of the frame's blue border.
        Assert.Equal(new Vector2(8, 32), partly.Size);
        Assert.Equal(Rgba32.Blue, At(shot, 4, 420));
        Assert.Equal(1, Root.DrawCalls); // only the image partly on its texture drew
        // The x of the middle of each of the three images that must not draw.
        foreach (var x in new[] { 100f, 400, 700 })
        {
            Assert.Equal(Background, At(shot, x, 100));
        }

        Assert.Empty(Host.Errors);
    }

    /// <summary>
    /// Every image shares the one atlas, so regions of different colours can still go into one
    /// batch.
    /// </summary>
    private UiImage Image(RectangleF region) => new() { Texture = _atlas, Region = region };

    /// <summary>How many pixels of a design rectangle are near white (the text's, blended at its edges), every second one counted.</summary>
    private int Whitish(Lantern.Engine.Texture2D shot, RectangleF rect)
    {
        var count = 0;
        // Steps in design pixels, which At turns into screen pixels, so the result is a number of
        // samples and not of screen pixels. The callers only compare it with zero.
        for (var y = rect.Top; y < rect.Bottom; y += 2)
        {
            for (var x = rect.Left; x < rect.Right; x += 2)
            {
                var c = At(shot, x, y);
                // All three channels must be high, which lets in blended text edges but keeps out
                // the saturated atlas colours.
                count += c.R > 180 && c.G > 180 && c.B > 180 ? 1 : 0;
            }
        }

        return count;
    }

}
