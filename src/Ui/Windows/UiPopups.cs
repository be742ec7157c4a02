using System.Numerics;
using Lantern.Engine;

namespace Lantern.Ui;

/// <summary>
/// Popups and the layers of the root: windows draw at <see cref="WindowSortingOrder"/> above the game's
/// elements, a modal layer dims what is behind the topmost modal window and takes its touches, and popups
/// draw above all windows. While a popup shows, a touch anywhere outside every popup lands on a clear layer
/// under them that closes them all, so it reaches nothing else.
/// </summary>
public static class UiPopups
{
    public const int WindowSortingOrder = 1000;
    public const int PopupSortingOrder = 2000;

    private static readonly List<UiObject> Shown = [];
    private static UiGraph? _modalLayer;
    private static UiObject? _catcher;
    private static UiRoot? _layersRoot;

    static UiPopups() => ProcessState.RegisterReset(typeof(UiPopups), Reset);

    /// <summary>The colour of the modal layer behind the topmost modal window.</summary>
    public static Rgba32 ModalLayerColor { get; set; } = new(0, 0, 0, 102);

    /// <summary>The popups showing, oldest first.</summary>
    public static IReadOnlyList<UiObject> Popups => Shown;

    /// <summary>
    /// Shows <paramref name="popup"/> above everything: below <paramref name="target"/> (above it when there is
    /// no room below), its left edge at the target's, kept inside the root; without a target at the pointer.
    /// </summary>
    public static void ShowPopup(this UiRoot root, UiObject popup, UiObject? target = null)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(popup);
        Layers(root);
        Vector2 at;
        if (target is not null)
        {
            var rect = target.RootRect;
            at = new Vector2(rect.Left, rect.Bottom);
            if (at.Y + popup.Height > root.Height && rect.Top - popup.Height >= 0)
            {
                at.Y = rect.Top - popup.Height;
            }
        }
        else
        {
            at = root.ScreenToRoot(Input.MousePosition);
        }

        at.X = Math.Clamp(at.X, 0, MathF.Max(0, root.Width - popup.Width));
        at.Y = Math.Clamp(at.Y, 0, MathF.Max(0, root.Height - popup.Height));
        Shown.Remove(popup);
        Shown.Add(popup);
        popup.SortingOrder = PopupSortingOrder;
        popup.Position = at;
        popup.Visible = true;
        root.AddChild(popup);
        UpdateCatcher(root);
    }

    /// <summary>Closes <paramref name="popup"/>, or every popup when null.</summary>
    public static void HidePopup(this UiRoot root, UiObject? popup = null)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (popup is null)
        {
            for (var i = Shown.Count - 1; i >= 0; i--)
            {
                Close(Shown[i]);
            }
        }
        else
        {
            Close(popup);
        }

        UpdateCatcher(root);
    }

    public static bool IsPopupShowing(this UiRoot root, UiObject popup)
    {
        ArgumentNullException.ThrowIfNull(root);
        return Shown.Contains(popup);
    }

    /// <summary>The layer dimming behind the topmost modal window, or null when no modal window shows.</summary>
    public static UiObject? ModalLayer => _modalLayer is { Parent: not null } layer ? layer : null;

    /// <summary>Puts the modal layer right under the topmost modal window showing, or takes it away.</summary>
    internal static void UpdateModalLayer(UiRoot root)
    {
        Layers(root);
        UiWindow? top = null;
        foreach (var child in root.Children)
        {
            if (child is UiWindow { Modal: true, IsShowing: true } window)
            {
                top = window;
            }
        }

        var layer = _modalLayer!;
        if (top is null)
        {
            root.RemoveChild(layer);
            return;
        }

        layer.FillColor = ModalLayerColor;
        layer.SetSize(root.Width, root.Height);
        if (layer.Parent == root && root.GetChildIndex(layer) == root.GetChildIndex(top) - 1)
        {
            return;
        }

        root.RemoveChild(layer);
        root.AddChildAt(layer, root.GetChildIndex(top));
        layer.AddRelation(root, RelationType.Size);
    }

    private static void Close(UiObject popup)
    {
        if (Shown.Remove(popup))
        {
            popup.Parent?.RemoveChild(popup);
            popup.DispatchEvent(UiWindow.HiddenEvent);
        }
    }

    private static void UpdateCatcher(UiRoot root)
    {
        var catcher = _catcher!;
        if (Shown.Count == 0)
        {
            root.RemoveChild(catcher);
            return;
        }

        catcher.SetSize(root.Width, root.Height);
        if (catcher.Parent != root)
        {
            catcher.SetPosition(0, 0);
            root.AddChildAt(catcher, 0);
            catcher.AddRelation(root, RelationType.Size);
        }
    }

    private static void Layers(UiRoot root)
    {
        if (_layersRoot == root && _modalLayer is not null)
        {
            return;
        }

        _layersRoot = root;
        _modalLayer = new UiGraph { Name = "modalLayer", SortingOrder = WindowSortingOrder };
        _modalLayer.DrawRect(root.Width, root.Height, 0, default, ModalLayerColor);

        // A graph is hit by its shape; the catcher draws nothing and is hit all over, just under the popups.
        _catcher = new UiObject { Name = "popupCatcher", SortingOrder = PopupSortingOrder - 1 };
        _catcher.onTouchBegin.Add(() => root.HidePopup());
    }

    private static void Reset()
    {
        Shown.Clear();
        _modalLayer = null;
        _catcher = null;
        _layersRoot = null;
    }
}
