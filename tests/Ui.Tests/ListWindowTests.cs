using System.Numerics;
using Lantern.Engine;
using Lantern.Testing;

namespace Lantern.Ui.Tests;

/// <summary>A virtual list drawn in a real window: after a scroll each place in the view shows the item of its index, cut at the view's edges.</summary>
public sealed class ListWindowTests : UiFixture
{
    private static readonly Rgba32 Background = new(10, 20, 30);
    private readonly FrameCapturer _capturer;

    public ListWindowTests()
        : base(headless: false)
    {
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.BackgroundColor = Background;
        _capturer = new SceneObject("capturer").AddComponent<FrameCapturer>();
    }

    /// <summary>A colour per index, so a pixel tells which item was drawn there.</summary>
    private static Rgba32 ColorOf(int index) => new((byte)(40 + (index % 200)), (byte)(40 + (index / 200)), 200);

    [WindowFact]
    public void VirtualList_AfterDragAndScrollTo_DrawsTheItemOfEachIndexInItsPlace_ClippedToTheView()
    {
        var list = Add(Root, new UiList { IsVirtual = true, ScrollBarsVisible = false }, 100, 100, 400, 400, "list");
        list.ItemFactory = () => new UiImage { Size = new Vector2(400, 100) };
        list.ItemRenderer = (index, item) => ((UiImage)item).Color = ColorOf(index);
        list.NumItems = 10_000;

        var frame = _capturer.After(Host, 2);
        Assert.Equal(ColorOf(0), At(frame, 300, 150));
        Assert.Equal(ColorOf(3), At(frame, 300, 450));
        Assert.Equal(Background, At(frame, 300, 550));

        // Dragged up by 250 with the pointer: the view starts halfway down item 2.
        ScriptedInput.PointerDown(Screen(300, 450));
        Host.Step();
        foreach (var y in new[] { 430f, 350, 250, 200 })
        {
            ScriptedInput.PointerMove(Screen(300, y));
            Host.Step();
        }

        frame = _capturer.After(Host, 1);
        Assert.Equal(250, list.ScrollY, 0.01f);
        Assert.Equal(ColorOf(2), At(frame, 300, 120));
        Assert.Equal(ColorOf(3), At(frame, 300, 180));
        Assert.Equal(ColorOf(6), At(frame, 300, 480));
        Assert.Equal(Background, At(frame, 300, 520));
        Assert.Equal(Background, At(frame, 300, 80));
        ScriptedInput.PointerUp(Screen(300, 200));
        Host.StepUntil(() => !list.IsScrolling);

        list.ScrollTo(0, 724_050);
        frame = _capturer.After(Host, 2);
        Assert.Equal(ColorOf(7240), At(frame, 300, 120));
        Assert.Equal(ColorOf(7241), At(frame, 300, 200));
        Assert.Equal(ColorOf(7244), At(frame, 300, 480));
        Assert.Equal(Background, At(frame, 300, 520));
        Assert.True(list.CreatedItemCount <= 6);
        Assert.Empty(Host.Errors);
    }
}
