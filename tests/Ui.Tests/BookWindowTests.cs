using System.Numerics;
using Lantern.Engine;
using Lantern.Testing;

namespace Lantern.Ui.Tests;

/// <summary>A book's folded leaf drawn in a real window and read back.</summary>
public sealed class BookWindowTests : UiFixture
{
    private const float Left = 60;
    private const float Top = 200;
    private static readonly Rgba32 Background = new(10, 20, 30);
    private static readonly Rgba32 Magenta = new(255, 0, 255);
    private readonly FrameCapturer _capturer;

    public BookWindowTests()
        : base(headless: false)
    {
        new SceneObject("camera").AddComponent<Camera>().BackgroundColor = Background;
        _capturer = new SceneObject("capturer").AddComponent<FrameCapturer>();
    }

    [WindowFact]
    public void DraggedCorner_ShowsTheFlatFront_TheNextPageBeneath_AndTheMirroredBackAcrossTheFold()
    {
        // A spread of two 300x800 pages; page 2, the leaf's back, is blue in its first 50 pixels only.
        var colors = new[] { Rgba32.Red, Rgba32.Green, Rgba32.White, Rgba32.Yellow };
        var book = Add(Root, new UiBook { Spread = true }, Left, Top, 600, 800, "book");
        book.SetPages(4, (index, page) =>
        {
            var fill = page.AddChild(new UiGraph());
            fill.DrawRect(page.Width, page.Height, 0, default, colors[index]);
            if (index == 2)
            {
                page.AddChild(new UiGraph()).DrawRect(50, page.Height, 0, default, Rgba32.Blue);
            }

            // A clipping panel 50 pixels wide on the front, its content far wider.
            if (index == 1)
            {
                var panel = Add(page, new UiComponent { Clipping = true }, 0, 0, 50, 100, "panel");
                Add(panel, new UiGraph(), 0, 0, 0, 0, "wide").DrawRect(300, 100, 0, default, Magenta);
            }
        });

        // The bottom-right corner pulled 200 pixels left: the fold is the line x = 500.
        ScriptedInput.PointerDown(Screen(Left + 590, Top + 790), 10);
        Host.Step();
        ScriptedInput.PointerMove(Screen(Left + 390, Top + 790), 10);
        Host.Step();
        Assert.Equal(new Vector2(400, 800), book.Current!.Point);
        var frame = Capture();

        Assert.Equal(Rgba32.Red, AtBook(frame, 150, 400));
        Assert.Equal(Rgba32.Green, AtBook(frame, 350, 400));
        Assert.Equal(Rgba32.Yellow, AtBook(frame, 595, 400));
        Assert.Equal(Magenta, AtBook(frame, 320, 50));
        Assert.Equal(Rgba32.Green, AtBook(frame, 380, 50));

        // The back lands mirrored: its blue edge, at the spine once the page is over, shows at the flap's far side.
        Assert.Equal(Rgba32.Blue, AtBook(frame, 410, 400));
        Assert.Equal(Rgba32.White, AtBook(frame, 490, 400));

        // Along the fold the uncovered page is in shadow.
        var shaded = AtBook(frame, 505, 400);
        Assert.True(shaded.R < 230 && shaded.B < 10, "the fold's shadow darkens the page beneath, got " + shaded);

        // Held still, the folded leaf is drawn again each frame without allocating.
        Host.Step(3);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Host.Step(10);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Empty(Host.Errors);
    }

    /// <summary>The pixel at a point of the book.</summary>
    private Rgba32 AtBook(Lantern.Engine.Texture2D frame, float x, float y) => At(frame, Left + x, Top + y);

    private Lantern.Engine.Texture2D Capture() => _capturer.After(Host, 1);
}
