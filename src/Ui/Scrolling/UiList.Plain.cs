/*
 * Places a plain list's items in one pass with a running cursor, so each item's own size decides
 * where the next one goes. Relayout calls it when the list is not virtual. The far edges reached
 * become the content size, which sets the scroll pane's limits.
 */
namespace Lantern.Ui;

/// <summary>The layout of a plain list: one item per index, each with its own size.</summary>
public partial class UiList
{
    private void PlacePlainItems()
    {
        float x = 0, y = 0, lineSize = 0, right = 0, bottom = 0, pageLeft = 0;
        var inLine = 0;
        var lines = 0;
        // The list is in index order here, as NumItems adds and releases plain items only at its
        // end.
        for (var i = 0; i < _shown.Count; i++)
        {
            var item = _shown[i];
            var w = item.Width;
            var h = item.Height;
            switch (_layout)
            {
                case UiListLayout.SingleColumn:
                    item.SetPosition(0, y);
                    y += h + _lineGap;
                    break;
                case UiListLayout.SingleRow:
                    item.SetPosition(x, 0);
                    x += w + _columnGap;
                    break;
                case UiListLayout.FlowHorizontal:
                case UiListLayout.Pagination:
                    // A row's first item stays put even when wider than the view. With width 100,
                    // gap 5 and items 30 wide, x runs 0, 35, 70; the fourth, at 105, wraps.
                    if (inLine > 0 && (_columnCount > 0 ? inLine >= _columnCount : x + w > pageLeft + Width))
                    {
                        x = pageLeft;
                        y += lineSize + _lineGap;
                        lineSize = 0;
                        inLine = 0;
                        lines++;
                        if (_layout == UiListLayout.Pagination && lines > 0 && (_lineCount > 0 ? lines >= _lineCount : y + h > Height))
                        {
                            pageLeft += Width;
                            x = pageLeft;
                            y = 0;
                            lines = 0;
                        }
                    }

                    item.SetPosition(x, y);
                    x += w + _columnGap;
                    lineSize = MathF.Max(lineSize, h);
                    inLine++;
                    break;
                default:
                    // FlowVertical wraps the same way by height, lineSize holding the column's
                    // widest item.
                    if (inLine > 0 && (_lineCount > 0 ? inLine >= _lineCount : y + h > Height))
                    {
                        y = 0;
                        x += lineSize + _columnGap;
                        lineSize = 0;
                        inLine = 0;
                    }

                    item.SetPosition(x, y);
                    y += h + _lineGap;
                    lineSize = MathF.Max(lineSize, w);
                    inLine++;
                    break;
            }

            right = MathF.Max(right, item.X + w);
            bottom = MathF.Max(bottom, item.Y + h);
        }

        // The last page counts at full width however few items it holds, or the largest scroll
        // would fall short of pageLeft.
        if (_layout == UiListLayout.Pagination && _shown.Count > 0)
        {
            right = pageLeft + Width;
            bottom = MathF.Max(bottom, Height);
        }

        SetContentSize(right, bottom);
    }
}
