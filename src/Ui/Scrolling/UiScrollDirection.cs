namespace Lantern.Ui;

/// <summary>The axes a scroll pane's content moves along.</summary>
public enum UiScrollDirection
{
    Vertical,
    Horizontal,
    Both,
}
