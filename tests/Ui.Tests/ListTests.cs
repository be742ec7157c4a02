/*
 * Exercises UiList through the UiFixture stage: each test puts a 400x400 list on the root, gives
 * it a factory and a renderer, then sets NumItems, which is what makes the list build and fill its
 * items. The renderer writes the index into the item's name or size, so a test can tell whether a
 * reused item was refilled for the index it now shows. Tests then scroll, drag, tap or change
 * properties, and compare ShownItems, CreatedItemCount and ContentSize with numbers worked out
 * from item size and gap.
 */
using System.Numerics;
using Lantern.Engine;

namespace Lantern.Ui.Tests;

public sealed class ListTests : UiFixture
{
    /// <summary>
    /// Indices in the order the renderer received them, repeats included. Tests clear it just
    /// before the step they measure, so what remains belongs to that step alone.
    /// </summary>
    private readonly List<int> _rendered = [];

    /// <summary>
    /// With the default 400x100 items, four rows fill the 400-high view exactly, which is the base
    /// for the counts expected in the column tests.
    /// </summary>
    private UiList List(UiListLayout layout, bool isVirtual, int count, float itemWidth = 400, float itemHeight = 100)
    {
        var list = Add(Root, new UiList(), 0, 0, 400, 400, "list");
        list.Layout = layout;
        list.IsVirtual = isVirtual;
        // The factory, and the renderer below, must be in place before NumItems is set, because
        // setting a count above zero without a factory throws. Check mode gives the buttons the
        // Selected state that the selection test reads.
        list.ItemFactory = () => new UiButton { Mode = UiButtonMode.Check, Size = new Vector2(itemWidth, itemHeight) };
        list.ItemRenderer = (index, item) =>
        {
            _rendered.Add(index);
            item.Name = "item" + index;
        };
        list.NumItems = count;
        return list;
    }

    /// <summary>Each shown item's name against the index the list says it shows, and its place against the slot of that index.</summary>
    private static void AssertItemsShowTheirIndices(UiList list, Func<int, Vector2> slot)
    {
        // Positions are in content space, so the slot takes no account of the scroll offset. The
        // loop passes when nothing is shown, so callers also check the shown indices themselves.
        // Exact comparison works because whole numbers of this size fit in a float.
        foreach (var item in list.ShownItems)
        {
            var index = list.GetItemIndex(item);
            Assert.Equal("item" + index, item.Name);
            Assert.Equal(slot(index), item.Position);
            Assert.True(item.Visible);
        }
    }

    [Fact]
    public void VirtualColumn_OfTenThousand_MakesTheViewPlusOneLine_AndShowsTheRightItemsAfterAScroll()
    {
        var list = List(UiListLayout.SingleColumn, isVirtual: true, count: 10_000);
        Assert.Equal(new Vector2(400, 1_000_000), list.ContentSize);
        // Rows 0 to 3 fill the view and row 4 is the extra line.
        Assert.Equal(5, list.CreatedItemCount);
        Assert.Equal([0, 1, 2, 3, 4], list.ShownItems.Select(list.GetItemIndex).Order());

        // The view now covers 250050 to 250450 and cuts through both 2500 and 2504. That makes
        // five rows in view plus the extra 2505, so a sixth item is needed.
        list.ScrollTo(0, 250_050);
        Assert.Equal([2500, 2501, 2502, 2503, 2504, 2505], list.ShownItems.Select(list.GetItemIndex).Order());
        Assert.Equal(6, list.CreatedItemCount);
        AssertItemsShowTheirIndices(list, i => new Vector2(0, i * 100));

        // On the root the item of 2501 is where the view shows it: 50 below the top minus the part scrolled past.
        var item = list.GetItem(2501)!;
        Assert.Equal(new Vector2(0, 50), item.LocalToRoot(Vector2.Zero));

        // A scroll within the same items renders nothing again.
        _rendered.Clear();
        // The shown range is still 2500 to 2505, so no item changes its index and the renderer has
        // no reason to run.
        list.ScrollTo(0, 250_060);
        Assert.Empty(_rendered);

        // The offset is held at 999600, the content height less the view. Only four rows remain
        // and there is no line after them, yet the created count stays at 6 because spare items
        // are kept.
        list.ScrollTo(0, 1_000_000);
        Assert.Equal([9996, 9997, 9998, 9999], list.ShownItems.Select(list.GetItemIndex).Order());
        Assert.Equal(6, list.CreatedItemCount);
    }

    [Fact]
    public void VirtualList_DraggedWithThePointer_ShowsTheItemsScrolledTo()
    {
        var list = List(UiListLayout.SingleColumn, isVirtual: true, count: 10_000);
        ScriptedInput.PointerDown(Screen(200, 390));
        Host.Step();
        // The pointer travels from 390 to 90 over several frames, so the content follows by 300
        // and row 3 reaches the top.
        foreach (var y in new[] { 370f, 300, 200, 90 })
        {
            ScriptedInput.PointerMove(Screen(200, y));
            Host.Step();
        }

        Assert.Equal(300, list.ScrollY, 0.01f);
        Assert.Equal([3, 4, 5, 6, 7], list.ShownItems.Select(list.GetItemIndex).Order());
        Assert.Equal("item3", Root.HitTest(new Vector2(200, 50))?.Name);
        ScriptedInput.PointerUp(Screen(200, 90));
        // The list may go on moving after the release, so the row at the top is worked out from
        // the offset where it comes to rest, not from a fixed number.
        Host.StepUntil(() => !list.IsScrolling);

        var top = (int)(list.ScrollY / 100);
        Assert.Contains(top, list.ShownItems.Select(list.GetItemIndex));
        Assert.Equal("item" + top, Root.HitTest(new Vector2(200, 1))?.Name);
        AssertItemsShowTheirIndices(list, i => new Vector2(0, i * 100));
        Assert.True(list.CreatedItemCount <= 6);
    }

    /// <summary>
    /// Each row holds the layout, the scroll x and y, and the indices expected. The extra line is a
    /// row, a column or a whole page depending on the layout. For FlowHorizontal the rows are 110
    /// apart, so the view from 165 to 565 touches rows 1 to 5, and row 6 adds 18 to 20. For
    /// Pagination page 1 holds 9 to 17, and page 2 adds 18 to 26.
    /// </summary>
    public static TheoryData<UiListLayout, float, float, int[]> VirtualLayouts => new()
    {
        // A flow of three 120-wide items (400 holds 3 with a gap of 10), scrolled one row and a half down.
        { UiListLayout.FlowHorizontal, 0, 165, [3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19, 20] },
        { UiListLayout.SingleRow, 195, 0, [1, 2, 3, 4, 5] },
        { UiListLayout.FlowVertical, 130, 0, [3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17] },
        { UiListLayout.Pagination, 400, 0, [9, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19, 20, 21, 22, 23, 24, 25, 26] },
    };

    [Theory]
    [MemberData(nameof(VirtualLayouts))]
    public void VirtualLayouts_ShowTheIndicesInViewPlusOneLine_InTheirSlots(UiListLayout layout, float x, float y, int[] expected)
    {
        var list = Add(Root, new UiList { Layout = layout, IsVirtual = true, ColumnGap = 10, LineGap = 10 }, 0, 0, 400, 400, "list");
        list.ItemFactory = () => new UiObject { Size = new Vector2(120, 100) };
        list.ItemRenderer = (index, item) => item.Name = "item" + index;
        list.NumItems = 100;
        list.ScrollTo(x, y);

        Assert.Equal(expected, list.ShownItems.Select(list.GetItemIndex).Order());
        // The slots are computed here apart from the list, with steps of 130 across and 110 down.
        // Pages step by the view's 400 without a gap: index 14 is the sixth item of page 1, so
        // column 2 and row 1 give (660, 110).
        Func<int, Vector2> slot = layout switch
        {
            UiListLayout.FlowHorizontal => i => new(i % 3 * 130, i / 3 * 110),
            UiListLayout.SingleRow => i => new(i * 130, 0),
            UiListLayout.FlowVertical => i => new(i / 3 * 130, i % 3 * 110),
            _ => i => new((i / 9 * 400) + (i % 9 % 3 * 130), i % 9 / 3 * 110),
        };
        AssertItemsShowTheirIndices(list, slot);
    }

    [Fact]
    public void VirtualList_NewGapOrCount_RePlacesAndRefillsTheItemsInView()
    {
        var list = List(UiListLayout.SingleColumn, isVirtual: true, count: 100);
        list.ScrollTo(0, 1000);
        // The offset stays at 1000 while rows become 120 apart, so the view from 1000 to 1400
        // touches rows 8 to 11, with 12 as the extra line.
        list.LineGap = 20;
        AssertItemsShowTheirIndices(list, i => new Vector2(0, i * 120));
        Assert.Equal([8, 9, 10, 11, 12], list.ShownItems.Select(list.GetItemIndex).Order());

        _rendered.Clear();
        // Setting the same count still renders each shown item again, exactly once. This is how a
        // caller refreshes a list whose data changed.
        list.NumItems = 100;
        Assert.Equal([8, 9, 10, 11, 12], _rendered.Order());
        // Three rows with two gaps are 340 high, less than the view, so the old offset has to fall
        // back to 0.
        list.NumItems = 3;
        Assert.Equal(0, list.ScrollY);
        Assert.Equal([0, 1, 2], list.ShownItems.Select(list.GetItemIndex).Order());
        AssertItemsShowTheirIndices(list, i => new Vector2(0, i * 120));
    }

    [Fact]
    public void PlainList_HasOneItemPerIndex_LaidOutWithTheirOwnSizes_AndFollowsNumItems()
    {
        var list = Add(Root, new UiList { Layout = UiListLayout.FlowHorizontal, ColumnGap = 10, LineGap = 5 }, 0, 0, 400, 400, "list");
        list.ItemFactory = () => new UiObject();
        // Widths alternate between 150 and 100, and heights grow from 50 to 54, so each row takes
        // its height from its second item.
        list.ItemRenderer = (index, item) => item.SetSize(index % 2 == 0 ? 150 : 100, 50 + index);
        list.NumItems = 5;

        // 150 + 10 + 100 + 10 + 150 passes 400, so rows of two, each as tall as its tallest item.
        Assert.Equal([new(0, 0), new(160, 0), new(0, 56), new(160, 56), new(0, 114)], list.ShownItems.Select(i => i.Position));
        // The rows start at 0, at 51 + 5 = 56 and at 56 + 53 + 5 = 114. The last one is 54 high,
        // which gives 168.
        Assert.Equal(new Vector2(260, 168), list.ContentSize);

        list.NumItems = 2;
        Assert.Equal(2, list.Container.Children.Count(c => c.Visible));
        // Growing again must end with 6 items in total, not with four new ones on top of the five
        // made before.
        list.NumItems = 6;
        Assert.Equal(6, list.ShownItems.Count);
        Assert.Equal(6, list.CreatedItemCount);

        // Paged: rows of three 120-wide items, three rows to a page, the tenth item on the second page.
        list.ItemRenderer = (index, item) => item.SetSize(120, 100);
        // The new renderer takes effect when NumItems is set below. Three rows of 100 with gaps of
        // 5 take 310, and a fourth would need 415, so a page holds nine.
        list.Layout = UiListLayout.Pagination;
        list.NumItems = 10;
        Assert.Equal((new Vector2(260, 210), new Vector2(400, 0)), (list.ShownItems[8].Position, list.ShownItems[9].Position));
        Assert.Equal(new Vector2(800, 400), list.ContentSize);
        // The test never sets Paging itself.
        Assert.True(list.Paging);
    }

    [Fact]
    public void Click_SelectsByMode_SendsClickItem_AndTheSelectionFollowsIndicesThroughReuse()
    {
        var list = List(UiListLayout.SingleColumn, isVirtual: true, count: 1000);
        var clicked = new List<string>();
        list.onClickItem.Add(c => clicked.Add(((UiObject)c.Data!).Name));

        Tap(200, 150);
        Assert.Equal(["item1"], clicked);
        Assert.Equal(1, list.SelectedIndex);
        Assert.True(((UiButton)list.GetItem(1)!).Selected);
        // In the default mode a second tap replaces the selection instead of adding to it.
        Tap(200, 250);
        Assert.Equal([2], list.GetSelection());

        // The selection of 2 survives the change of mode: the taps add 0 and 3, and the last one
        // toggles 2 off. Had the change cleared it, that tap would have selected 2.
        list.SelectionMode = UiListSelectionMode.Multiple;
        Tap(200, 50);
        Tap(200, 350);
        Tap(200, 250);
        Assert.Equal([0, 3], list.GetSelection());

        // Scrolled away, the items are reused for other indices and show no selection; back, they show it again.
        list.ScrollTo(0, 50_000);
        Assert.All(list.ShownItems, item => Assert.False(((UiButton)item).Selected));
        list.ScrollTo(0, 0);
        Assert.Equal([true, false, false, true, false], Enumerable.Range(0, 5).Select(i => ((UiButton)list.GetItem(i)!).Selected));

        // Shrinking drops the selected index 3, which no longer exists, and keeps 0. Index 2
        // equals the new count, so selecting it is out of range.
        list.NumItems = 2;
        Assert.Equal([0], list.GetSelection());
        Assert.Throws<ArgumentOutOfRangeException>(() => list.AddSelection(2));

        // A tap that stops a moving list clicks nothing; the next one does.
        list.NumItems = 1000;
        clicked.Clear();
        list.ScrollTo(0, 500, animated: true);
        // One step gets the animation under way, so the next tap lands on a moving list.
        Host.Step();
        Tap(200, 50);
        Assert.Empty(clicked);
        Tap(200, 50);
        Assert.Single(clicked);
    }

    [Fact]
    public void ItemsWithoutAFactory_FailWithAMessageThatSaysWhatToSet()
    {
        var list = Add(Root, new UiList(), 0, 0, 400, 400, "list");
        var error = Assert.Throws<InvalidOperationException>(() => list.NumItems = 3);
        Assert.Contains("ItemFactory", error.Message);
        // There is still no factory here, yet the error is about the range, so the count is
        // checked first.
        Assert.Throws<ArgumentOutOfRangeException>(() => list.NumItems = -1);
    }

    [Fact]
    public void ScrollToItem_ShowsTheItem()
    {
        var list = List(UiListLayout.SingleColumn, isVirtual: true, count: 10_000);
        // The list scrolls only as far as needed. Coming from above, item 5000 ends at the bottom
        // edge: 500100 - 400 = 499700. Going back up, item 10 stops at the top edge, at 1000.
        list.ScrollToItem(5000);
        Assert.Equal(500_000 - 300, list.ScrollY);
        Assert.Equal("item5000", list.GetItem(5000)?.Name);
        list.ScrollToItem(10);
        Assert.Equal(1000, list.ScrollY);
    }

    [Fact]
    public void PackageList_BuildsItsItemsFromTheNamedComponent_WithTheNodesLayout()
    {
        List<UiPackageItem> items =
        [
            new("Row", UiPackageItemType.Component)
            {
                Component = new UiComponentDescription
                {
                    Name = "Row", Width = 100, Height = 40,
                    Children = [new UiNodeDescription { Type = "text", Name = "label", Width = 100, Height = 40 }],
                },
            },
            new("Screen", UiPackageItemType.Component)
            {
                Component = new UiComponentDescription
                {
                    Name = "Screen", Width = 400, Height = 400,
                    Children =
                    [
                        new UiNodeDescription
                        {
                            // A columnCount of 2 overrides the four 100-wide rows that would fit
                            // across 400.
                            Type = "list", Name = "rows", Width = 400, Height = 100,
                            Properties = new Dictionary<string, string> { ["layout"] = "flowHorizontal", ["virtual"] = "true", ["itemUrl"] = "Row", ["numItems"] = "50", ["lineGap"] = "10", ["columnCount"] = "2" },
                        },
                    ],
                },
            },
            new("Broken", UiPackageItemType.Component)
            {
                Component = new UiComponentDescription
                {
                    Name = "Broken",
                    Children = [new UiNodeDescription { Type = "list", Name = "bad", Properties = new Dictionary<string, string> { ["itemUrl"] = "Gone" } }],
                },
            },
        ];
        // The descriptions are written to the package format and read back, so the test covers
        // both directions. The package holds only components, so the callback has no asset to
        // supply.
        var package = UiPackage.AddPackage(UiPackageFormat.Write("Lists", items), "UI/", (string name, string extension, Type type, out UiDestroyMethod destroyMethod) =>
        {
            destroyMethod = UiDestroyMethod.Unload;
            return null;
        });

        var screen = Assert.IsType<UiComponent>(package.CreateObject("Screen"));
        var list = Assert.IsType<UiList>(screen.GetChild("rows"));
        Assert.Equal((UiListLayout.FlowHorizontal, true, 50), (list.Layout, list.IsVirtual, list.NumItems));
        // 50 items in two columns make 25 lines: 25 * 40 + 24 * 10 = 1240.
        Assert.Equal(new Vector2(200, 1240), list.ContentSize);
        Assert.Equal([0, 1, 2, 3, 4, 5], list.ShownItems.Select(list.GetItemIndex).Order());
        var second = Assert.IsType<UiComponent>(list.GetItem(3));
        Assert.Equal((new Vector2(100, 50), "label"), (second.Position, second.Children[0].Name));

        // The bad name does not stop the package from loading or "Screen" from being built. It
        // fails when "Broken" is created, even though that node asks for no items.
        var error = Assert.Throws<InvalidOperationException>(() => package.CreateObject("Broken"));
        Assert.Contains("'Gone'", error.Message);
    }
}
