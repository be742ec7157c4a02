using System.Drawing;
using System.Numerics;
using Lantern.Engine;
using Lantern.Testing;

namespace Lantern.Ui.Tests;

/// <summary>
/// A typical screen (images, a nine-slice panel, plain and rich text, buttons, a slider, a focused text input, a
/// virtual list and a scroll pane) must allocate nothing on the main thread once warm: idle, and while its
/// panes scroll by code, by a drag and its coast, and by the wheel; headless and drawn in a window.
/// </summary>
public abstract class SteadyFrameScreen(bool headless) : UiFixture(headless)
{
    private const int Items = 200;

    private readonly string[] _labels = [.. Enumerable.Range(0, Items).Select(i => "item " + i)];
    private int _paneScrolls;

    protected void CheckSteadyFrames()
    {
        var (list, pane) = BuildScreen();

        // Warm: every label the list can show is laid out once, each kind of scroll has run once.
        Scroll(list, pane, frames: 2 * (int)list.MaxScroll.Y / 7);
        Host.Step(120);

        var idle = Measure(() => Host.Step(300));
        Assert.Equal(0, idle);

        var listTop = list.GetItem(0);
        var paneScrolls = _paneScrolls;
        var scrolling = Measure(() => Scroll(list, pane, frames: 300));
        Assert.Equal(0, scrolling);

        // The measured frames did scroll: the pane moved under the drag and the wheel, the list reused its items.
        Assert.InRange(_paneScrolls - paneScrolls, 100, 300);
        Assert.True(list.ScrollY > 0 && list.GetItem(0) != listTop, "The list did not scroll in the measured frames.");
        Assert.Empty(Host.Errors);
    }

    private static long Measure(Action frames)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        frames();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>
    /// Frames of scrolling: the list is stepped by code down and back, the pane is dragged, let go to coast,
    /// and turned by the wheel in turns.
    /// </summary>
    private void Scroll(UiList list, UiScrollPane pane, int frames)
    {
        var max = list.MaxScroll.Y;
        var centre = pane.LocalToRoot(new Vector2(pane.Width / 2, pane.Height / 2));
        for (var f = 0; f < frames; f++)
        {
            var y = (f * 7) % (2 * max);
            list.ScrollTo(0, y < max ? y : (2 * max) - y);
            switch (f % 60)
            {
                case 0:
                    ScriptedInput.PointerDown(Screen(centre.X, centre.Y));
                    break;
                case < 20:
                    ScriptedInput.PointerMove(Screen(centre.X, centre.Y - ((f % 60) * 12 * ((f / 60 % 2 == 0) ? 1 : -1))));
                    break;
                case 20:
                    ScriptedInput.PointerUp(Screen(centre.X, centre.Y - (19 * 12 * ((f / 60 % 2 == 0) ? 1 : -1))));
                    break;
                case 45:
                    ScriptedInput.Scroll(new Vector2(0, (f / 60 % 2 == 0) ? 1 : -1));
                    break;
            }

            Host.Step();
        }
    }

    private (UiList List, UiScrollPane Pane) BuildScreen()
    {
        var atlas = new Texture2D(64, 32);
        for (var y = 0; y < 32; y++)
        {
            for (var x = 0; x < 64; x++)
            {
                atlas.SetPixel(x, y, x < 32 ? new Rgba32(40, 60, 200) : new Rgba32(220, 160, 40));
            }
        }

        atlas.Apply();
        Image(Root, atlas, new RectangleF(32, 0, 16, 32), 0, 0, Root.Width, Root.Height).AddRelation(Root, RelationType.Size);
        var panel = Image(Root, atlas, new RectangleF(0, 0, 32, 32), 40, 40, 640, 1200);
        panel.ScaleNine = new RectangleF(8, 8, 16, 16);
        Add(Root, new UiText { FontSize = 40, Text = "Lantern" }, 60, 60, 300, 50, "title");
        Add(Root, new UiRichText { Text = "[b]Gold[/b]: [color=#FFD700]1,200[/color]" }, 60, 120, 400, 40, "rich");
        for (var i = 0; i < 3; i++)
        {
            var button = Add(Root, new UiButton(), 60 + (i * 200), 180, 180, 60, "button " + i);
            button.Title = i switch { 0 => "Play", 1 => "Options", _ => "Quit" };
        }

        Add(Root, new UiSlider { Max = 100, Value = 30 }, 60, 260, 400, 30, "slider");
        var input = Add(Root, new UiTextInput { FontSize = 24, Text = "name" }, 60, 310, 400, 40, "input");
        input.RequestFocus();

        var list = Add(Root, new UiList { Name = "list", IsVirtual = true }, 60, 380, 300, 400, "list");
        list.ItemFactory = static () =>
        {
            var item = new UiComponent();
            item.SetSize(300, 50);
            item.AddChild(new UiImage { Name = "back" }).SetSize(300, 46);
            item.AddChild(new UiText { Name = "label", FontSize = 20 }).SetSize(200, 30);
            return item;
        };
        list.ItemRenderer = (index, item) => ((UiText)((UiComponent)item).Children[1]).Text = _labels[index];
        list.NumItems = Items;

        var pane = Add(Root, new UiScrollPane(), 380, 380, 280, 400, "pane");
        for (var r = 0; r < 30; r++)
        {
            Image(pane.Container, atlas, new RectangleF(48, 0, 16, 32), 0, r * 60, 48, 48);
            Add(pane.Container, new UiText { FontSize = 24, Text = "Row " + r }, 60, (r * 60) + 8, 200, 30, "row " + r);
        }

        pane.FitContentToChildren();
        pane.onScroll.Add(() => _paneScrolls++);
        return (list, pane);
    }

    private static UiImage Image(UiComponent parent, Texture2D atlas, RectangleF region, float x, float y, float width, float height) =>
        Add(parent, new UiImage { Texture = atlas, Region = region }, x, y, width, height, "image");
}

public sealed class SteadyFrameTests() : SteadyFrameScreen(headless: true)
{
    [Fact]
    public void TypicalScreen_AllocatesNothing_IdleOrScrolling() => CheckSteadyFrames();
}

/// <summary>The same screen drawn in a 1280x720 window, so the draw path is measured too.</summary>
public sealed class SteadyFrameWindowTests : SteadyFrameScreen
{
    public SteadyFrameWindowTests()
        : base(headless: false)
    {
        new SceneObject("camera").AddComponent<Camera>();
    }

    [WindowFact]
    public void TypicalScreen_Drawn_AllocatesNothing_IdleOrScrolling()
    {
        CheckSteadyFrames();
        Assert.True(Root.DrawCalls > 0, "The screen drew nothing.");
    }
}
