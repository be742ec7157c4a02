using System.Drawing;
using System.Numerics;
using Lantern.Engine;
using Lantern.Testing;
using Raylib_cs;

namespace Lantern.Ui.Tests;

/// <summary>The UI drawn over the scene in a 1280x720 window, read back pixel by pixel.</summary>
public sealed class UiWindowTests : UiFixture
{
    private static readonly Rgba32 Background = new(10, 20, 30);
    private readonly FrameCapturer _capturer;

    public UiWindowTests()
        : base(headless: false)
    {
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.BackgroundColor = Background;
        _capturer = new SceneObject("capturer").AddComponent<FrameCapturer>();
    }

    [WindowFact]
    public void Frame_ImageNineSliceAndGraph_DrawnWhereTheLayoutPutsThem_AtTwoWindowSizes()
    {
        var image = Add(Root, new UiImage { Color = Rgba32.Red }, 160, 160, 160, 160, "image");

        // A 30x30 texture: blue 10-pixel borders round a green middle.
        var texture = new Lantern.Engine.Texture2D(30, 30);
        for (var y = 0; y < 30; y++)
        {
            for (var x = 0; x < 30; x++)
            {
                texture.SetPixel(x, y, x < 10 || x >= 20 || y < 10 || y >= 20 ? Rgba32.Blue : Rgba32.Green);
            }
        }

        texture.Filter = FilterMode.Point;
        texture.Apply();
        var nine = Add(Root, new UiImage { Texture = texture, ScaleNine = new RectangleF(10, 10, 10, 10) }, 480, 160, 480, 320, "nine");
        var graph = Add(Root, new UiGraph(), 0, 640, 0, 0, "graph");
        graph.DrawEllipse(320, 320, 0, default, Rgba32.Yellow);
        graph.X = Root.Width - 400;
        graph.AddRelation(Root, RelationType.RightRight);

        // A clipped child: only the part inside its 100x100 panel shows.
        var panel = Add(Root, new UiComponent { Clipping = true }, 160, 800, 160, 160, "panel");
        Add(panel, new UiImage { Color = Rgba32.White }, 80, 80, 320, 320, "clipped");

        // Half a radial fill from the top, clockwise: the right half.
        Add(Root, new UiImage { Color = Rgba32.Green, FillMethod = UiFillMethod.Radial360, FillAmount = 0.5f }, 480, 800, 160, 160, "radial");
        var text = Add(Root, new UiText { FontSize = 64, Color = Rgba32.White }, 0, 1040, 0, 0, "text");
        text.Text = "你好 Hello";
        Assert.True(text.Width > 200, "the text sizes itself, " + text.Size);

        foreach (var size in new[] { (1280, 720), (640, 360) })
        {
            Raylib.SetWindowSize(size.Item1, size.Item2);
            var frame = _capturer.After(Host, 3);
            Assert.Equal(size, (frame.Width, frame.Height));
            Assert.Equal(size.Item2 / 1280f, Root.ContentScale, 4);

            Assert.Equal(Rgba32.Red, At(frame, 240, 240));
            Assert.Equal(Background, At(frame, 340, 240));

            // The nine-slice keeps 10-pixel borders at the corners however far it is stretched.
            Assert.Equal(Rgba32.Blue, At(frame, 484, 164));
            Assert.Equal(Rgba32.Blue, At(frame, 956, 476));
            Assert.Equal(Rgba32.Green, At(frame, 720, 320));
            Assert.Equal(Rgba32.Green, At(frame, 510, 190));

            // The ellipse stays 80 design pixels from the right edge; its bounding box's corner is empty.
            var centre = new Vector2(Root.Width - 80 - 160, 800);
            Assert.Equal(Rgba32.Yellow, At(frame, centre.X, centre.Y));
            Assert.Equal(Background, At(frame, centre.X + 150, centre.Y + 150));

            Assert.Equal(Rgba32.White, At(frame, 280, 920));
            Assert.Equal(Background, At(frame, 340, 920));

            Assert.Equal(Rgba32.Green, At(frame, 600, 880));
            Assert.Equal(Background, At(frame, 520, 880));

            // The text lights part of its box and nothing just below it.
            var box = text.RootRect;
            Assert.True(Lit(frame, box) > 0.05f, "the text should cover part of its box");
            Assert.Equal(0, Lit(frame, new RectangleF(box.X, box.Bottom + 8, box.Width, 40)));
        }

        Assert.Empty(Host.Errors);
    }

    [WindowFact]
    public void Transition_AtFixedTimesOnTheManualClock_DrawsTheBlendedPositionAndColour()
    {
        var panel = Add(Root, new UiComponent(), 0, 100, 800, 200, "panel");
        var box = Add(panel, new UiImage { Color = Rgba32.Red }, 0, 0, 100, 100, "box");
        var transition = UiTransition.Add(panel, "slide")
            .AddKey("box", UiTransitionProperty.X, 0, 0)
            .AddKey("box", UiTransitionProperty.X, 1, 400)
            .AddColorKey("box", 0, Rgba32.Red)
            .AddColorKey("box", 1, Rgba32.Blue);
        transition.Play();

        // Half a second is 30 frames of 1/60 s: half way across, half way from red to blue.
        var frame = _capturer.After(Host, 30);
        Assert.Equal(new Rgba32(128, 0, 128), At(frame, 250, 150));
        Assert.Equal(Background, At(frame, 150, 150));
        Assert.Equal(Background, At(frame, 350, 150));

        frame = _capturer.After(Host, 40);
        Assert.Equal(Rgba32.Blue, At(frame, 450, 150));
        Assert.Equal(Background, At(frame, 250, 150));
        Assert.False(transition.IsPlaying);
        Assert.Empty(Host.Errors);
    }

    [WindowFact]
    public void ModalWindow_DimsWhatIsBehind_ItsLoaderDrawsTheImageFittedAndAMissingOneAPlaceholder()
    {
        Add(Root, new UiImage { Color = Rgba32.White }, 0, 0, 1000, 1000, "game");
        var texture = new Lantern.Engine.Texture2D(32, 16);
        for (var y = 0; y < 16; y++)
        {
            for (var x = 0; x < 32; x++)
            {
                texture.SetPixel(x, y, Rgba32.Green);
            }
        }

        texture.Apply();
        UiLoader.Resolver = url => url == "green" ? texture : null;
        var window = new UiWindow { Modal = true, Frame = new UiImage { Color = Rgba32.Black } };
        window.SetPosition(200, 200);
        window.SetSize(400, 400);
        Add(window.ContentPane, new UiLoader { Url = "green", Fill = UiLoaderFill.Scale, VerticalAlign = UiVerticalAlignment.Middle }, 0, 0, 400, 200, "picture");
        Add(window.ContentPane, new UiLoader { Url = "nowhere" }, 0, 200, 400, 200, "missing");
        window.Show();
        Add(Root, new UiImage { Texture = texture }, 0, 1100, 400, 100, "probe");

        var frame = _capturer.After(Host, 2);

        // A textured quad drawn after a fill of another texture is whole: both its triangles show (dimmed here).
        Assert.Equal((153, 153), (At(frame, 10, 1190).G, At(frame, 390, 1110).G));

        // Black at 40% over white is 153 grey.
        var dimmed = At(frame, 100, 100);
        Assert.InRange(dimmed.R, 150, 156);
        Assert.Equal((dimmed.R, dimmed.R), (dimmed.G, dimmed.B));

        // The 2:1 image fitted into 400x200 fills it; the placeholder is a see-through grey box over the black frame.
        Assert.Equal(Rgba32.Green, At(frame, 210, 300));
        Assert.Equal(Rgba32.Green, At(frame, 590, 300));
        Assert.Equal(new Rgba32(80, 80, 80), At(frame, 400, 500));
        Assert.Single(Host.Logs, l => l.Text.Contains("'nowhere'", StringComparison.Ordinal));
    }

    /// <summary>The pixel at a design point.</summary>
    /// <summary>The share of pixels in a design rectangle that are not the background.</summary>
    private float Lit(Lantern.Engine.Texture2D frame, RectangleF rect)
    {
        int lit = 0, all = 0;
        for (var y = rect.Top; y < rect.Bottom; y += 2)
        {
            for (var x = rect.Left; x < rect.Right; x += 2)
            {
                all++;
                lit += At(frame, x, y) != Background ? 1 : 0;
            }
        }

        return all == 0 ? 0 : lit / (float)all;
    }

}
