using System.Numerics;

namespace Lantern.Ui.Tests;

public sealed class WindowPopupTests : UiFixture
{
    private readonly List<string> _log = [];

    [Fact]
    public void Window_ShowAndHideAnimated_ModalLayerBehindTheTopmostModal_DragAreaMovesIt()
    {
        var game = Add(Root, new UiObject(), 0, 0, 720, 1280, "game");
        game.onClick.Add(() => _log.Add("game click"));
        var window = new UiWindow { Name = "w", Modal = true, Animation = UiWindowAnimation.Fade, AnimationDuration = 0.5f, Frame = new UiImage() };
        window.SetSize(400, 300);
        window.SetPosition(100, 100);
        var title = Add(window.ContentPane, new UiObject(), 0, 0, 400, 40, "title");
        Add(window.ContentPane, new UiObject(), 0, 40, 400, 260, "body");
        window.DragArea = title;
        window.onShown.Add(() => _log.Add("shown"));
        window.onHidden.Add(() => _log.Add("hidden"));

        window.Show();
        Assert.Equal((0f, 400f, 300f), (window.Alpha, window.Frame!.Width, window.ContentPane.Height));
        Host.Step(15);
        Assert.Equal(0.75f, window.Alpha, 2); // half way on the tweens' out-quad ease
        Host.Step(16);
        Assert.Equal((1f, "shown"), (window.Alpha, _log.Single()));

        // The modal layer sits right under the window and takes the touches meant for the game.
        var layer = Assert.IsType<UiGraph>(UiPopups.ModalLayer);
        Assert.Equal(Root.GetChildIndex(window) - 1, Root.GetChildIndex(layer));
        Assert.Equal(Root.Size, layer.Size);
        Tap(10, 10);
        Assert.Equal(["shown"], _log);

        // A second, plain window is in front but the layer stays with the modal one; a press brings a window forward.
        var other = new UiWindow { Name = "other" };
        other.SetSize(100, 100);
        other.Show();
        Assert.Equal((Root.ChildCount - 1, Root.GetChildIndex(window) - 1), (Root.GetChildIndex(other), Root.GetChildIndex(layer)));
        Tap(200, 200);
        Assert.Equal(Root.ChildCount - 1, Root.GetChildIndex(window));
        Assert.Equal(Root.GetChildIndex(window) - 1, Root.GetChildIndex(layer));

        // Dragged by its title bar it moves; by its body it stays.
        Drag(new(150, 110), new Vector2(250, 160));
        Assert.Equal((200f, 150f), (window.X, window.Y));
        Drag(new(250, 300), new Vector2(350, 400));
        Assert.Equal((200f, 150f), (window.X, window.Y));

        window.Hide();
        Assert.False(window.IsShowing);
        Assert.Null(UiPopups.ModalLayer);
        Host.Step(31);
        Assert.Equal(["shown", "hidden"], _log);
        Assert.Null(window.Parent);
        Assert.Equal(1f, window.Alpha);
        other.HideImmediately();
        Assert.Null(other.Parent);
        Tap(10, 10);
        Assert.Equal("game click", _log[^1]);

        // A modal window disposed while showing takes the layer with it.
        window.Animation = UiWindowAnimation.None;
        window.Show();
        Assert.NotNull(UiPopups.ModalLayer);
        window.Dispose();
        Assert.Null(UiPopups.ModalLayer);
    }

    [Fact]
    public void Popup_BelowItsTarget_OrAboveWhenNoRoom_ClosedByATouchOutside()
    {
        var under = Add(Root, new UiObject(), 0, 0, 720, 1280, "under");
        under.onClick.Add(() => _log.Add("under click"));
        var target = Add(Root, new UiObject(), 100, 200, 200, 50, "target");
        var popup = new UiComponent { Name = "popup" };
        popup.SetSize(300, 400);
        var inside = Add(popup, new UiObject(), 0, 0, 300, 400, "inside");
        inside.onClick.Add(() => _log.Add("inside click"));
        popup.On(UiWindow.HiddenEvent, () => _log.Add("closed"));

        Root.ShowPopup(popup, target);
        Assert.Equal((100f, 250f, UiPopups.PopupSortingOrder), (popup.X, popup.Y, popup.SortingOrder));
        Tap(150, 300);
        Assert.Equal(["inside click"], _log);
        Assert.True(Root.IsPopupShowing(popup));

        // Outside: the popup closes and the touch goes no further.
        Tap(600, 1000);
        Assert.Equal(["inside click", "closed"], _log);
        Assert.False(Root.IsPopupShowing(popup));
        Assert.Null(popup.Parent);
        Tap(600, 1000);
        Assert.Equal("under click", _log[^1]);

        // Near the bottom it opens above the target; near the right edge it is kept inside.
        target.SetPosition(Root.Width - 100, 1100);
        Root.ShowPopup(popup, target);
        Assert.Equal((Root.Width - 300, 700f), (popup.X, popup.Y));
        Root.HidePopup();
        Assert.Empty(UiPopups.Popups);
    }

    [Fact]
    public void ComboBox_ClickOpensTheList_ChoosingSelectsClosesAndSendsChanged()
    {
        var combo = Add(Root, new UiComboBox(), 100, 100, 200, 40, "combo");
        combo.Items = ["Red", "Green", "Blue"];
        combo.Values = ["r", "g"];
        combo.onChanged.Add(() => _log.Add("changed " + combo.Value));
        Assert.Equal((0, "Red", "r"), (combo.SelectedIndex, combo.Title, combo.Value));

        Tap(150, 120);
        var list = Assert.IsType<UiComponent>(combo.List);
        Assert.Equal((100f, 140f, 200f, 120f, 3), (list.X, list.Y, list.Width, list.Height, ((UiComponent)list.GetChild("items")!).ChildCount));
        Tap(150, 140 + 100);
        Assert.Null(combo.List);
        Assert.Equal((2, "Blue", "Blue"), (combo.SelectedIndex, combo.Title, combo.Value));
        Assert.Equal(["changed Blue"], _log);

        // Choosing the selected item again is no change; a touch on the combo while open closes the list.
        Tap(150, 120);
        Tap(150, 140 + 100);
        Tap(150, 120);
        Assert.NotNull(combo.List);
        Tap(150, 120);
        Assert.Null(combo.List);
        Assert.Equal(["changed Blue"], _log);

        combo.Value = "g";
        Assert.Equal((1, "Green"), (combo.SelectedIndex, combo.Title));
        combo.Value = "none";
        Assert.Equal((-1, ""), (combo.SelectedIndex, combo.Title));
        Assert.Throws<ArgumentOutOfRangeException>(() => combo.SelectedIndex = 3);
        Assert.Equal(["changed Blue"], _log);

        // Five items in two rows: a drag up scrolls the list, no further than its end, and chooses nothing.
        combo.Items = ["a", "b", "c", "d", "e"];
        combo.VisibleItemCount = 2;
        Tap(150, 120);
        Assert.Equal(80f, combo.List!.Height);
        Drag(new(150, 200), new Vector2(150, 50));
        var items = Assert.IsType<UiComponent>(combo.List!.GetChild("items"));
        Assert.Equal(-120f, items.Y);
        Assert.Equal(["changed Blue"], _log);
        Tap(150, 150);
        Assert.Equal(("d", "changed d"), (combo.Value, _log[^1]));
    }
}
