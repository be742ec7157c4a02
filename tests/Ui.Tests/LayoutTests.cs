/*
 * Checks where elements end up: the root's fit to the surface, nested transforms, relations that
 * follow a parent or sibling, child order and hit testing. Many tests read RootRect before they
 * change anything, so that transforms are already computed and a stale one would show afterwards.
 * Two tests go further and compare a tree changed in steps with a like one placed directly, using
 * exact equality. LayoutCount is used to check that unaffected elements are not laid out again.
 */
using System.Drawing;
using System.Numerics;

namespace Lantern.Ui.Tests;

public sealed class LayoutTests : UiFixture
{
    [Fact]
    public void Root_FitsTheDesignHeightToTheSurface_AndSpansItsWidth()
    {
        // Headless, the surface is the configured 1280x720: 720 / 1280 screen pixels per design pixel.
        Assert.Equal(720f / 1280, Root.ContentScale, 5);
        Assert.Equal(1280, Root.Height);
        // The width is whatever the surface covers at that scale: 1280 / 0.5625 = 2275.56 design
        // pixels.
        Assert.Equal(1280 / (720f / 1280), Root.Width, 2);
        // Root coordinates run down from the top left and screen coordinates run up from the
        // bottom, so the root's origin is at screen height 720.
        Assert.Equal(new Vector2(0, 720), Root.RootToScreen(Vector2.Zero));
        Assert.Equal(new Vector2(100, 200), Root.ScreenToRoot(Root.RootToScreen(new Vector2(100, 200))));

        Root.SetDesignResolution(360, 640);
        // Only the height decides: 720 / 640 = 1.125, whatever the design width of 360.
        Assert.Equal(720f / 640, Root.ContentScale, 5);
        Assert.Equal(640, Root.Height);
    }

    [Fact]
    public void Transforms_ComposeDownTheTree_WithPivotScaleAndRotation()
    {
        var panel = Add(Root, new UiComponent(), 100, 50, 200, 100, "panel");
        var child = Add(panel, new UiObject(), 10, 20, 40, 40, "child");
        Assert.Equal(new RectangleF(110, 70, 40, 40), child.RootRect);

        // Scaled twice about its centre, the panel grows both ways; its child moves with it.
        panel.SetPivot(0.5f, 0.5f);
        panel.SetScale(2, 2);
        // The position still names the unscaled top left, so the centre stays at (100 + 100, 50 +
        // 50) = (200, 100), and 400 by 200 about it starts at (0, 0).
        Assert.Equal(new RectangleF(0, 0, 400, 200), panel.RootRect);
        Assert.Equal(new RectangleF(20, 40, 80, 80), child.RootRect);

        // A quarter turn clockwise about the top left: x runs down the screen.
        panel.SetScale(1, 1);
        panel.SetPivot(0, 0);
        panel.Rotation = 90;
        var point = child.LocalToRoot(Vector2.Zero);
        // The turn maps a local (x, y) to (-y, x), so the child's (10, 20) lands at (100 - 20, 50
        // + 10).
        Assert.Equal(100 - 20, point.X, 3);
        Assert.Equal(50 + 10, point.Y, 3);
        // Rounded because sine and cosine leave small float errors on the way back.
        Assert.Equal(new Vector2(10, 20), Round(panel.RootToLocal(point)));
    }

    /// <summary>
    /// Each row gives the relation and the child's expected x, y, width and height. The parent's
    /// right edge moves by 100 and its centre by 50, so RightRight gives x = 120 and CenterCenter
    /// 70. LeftLeft changes nothing, since the parent's left edge is the origin of the child's own
    /// coordinates. RightExtRight keeps the child's left edge and stretches the width to 200.
    /// </summary>
    public static TheoryData<RelationType, float, float, float, float> Relations => new()
    {
        // A 100x50 child at (20, 30) in a 400x300 parent that grows by 100x60.
        { RelationType.LeftLeft, 20, 30, 100, 50 },
        { RelationType.RightRight, 120, 30, 100, 50 },
        { RelationType.CenterCenter, 70, 30, 100, 50 },
        { RelationType.LeftCenter, 70, 30, 100, 50 },
        { RelationType.BottomBottom, 20, 90, 100, 50 },
        { RelationType.MiddleMiddle, 20, 60, 100, 50 },
        { RelationType.Width, 20, 30, 200, 50 },
        { RelationType.Height, 20, 30, 100, 110 },
        { RelationType.Size, 20, 30, 200, 110 },
        { RelationType.RightExtRight, 20, 30, 200, 50 },
        { RelationType.BottomExtBottom, 20, 30, 100, 110 },
    };

    [Theory]
    [MemberData(nameof(Relations))]
    public void RelationToParent_FollowsItsResize(RelationType type, float x, float y, float width, float height)
    {
        var parent = Add(Root, new UiComponent(), 0, 0, 400, 300, "parent");
        var child = Add(parent, new UiObject(), 20, 30, 100, 50, "child");
        // The relation must be in place before the resize: it passes on changes and does not align
        // the child when added.
        child.AddRelation(parent, type);

        parent.SetSize(500, 360);

        Assert.Equal(new RectangleF(x, y, width, height), new RectangleF(child.X, child.Y, child.Width, child.Height));
    }

    /// <summary>
    /// The sibling's left edge moves by 10, its centre by 10 + 20 = 30 and its right edge by 10 +
    /// 40 = 50; its top, middle and bottom by 6, 16 and 26. The name's second part picks the
    /// sibling's edge, so LeftCenter gives x = 20 + 30 = 50. The Ext rows move one edge and keep
    /// the opposite one: LeftExtLeft puts x at 30 and cuts the width to 90, so the right edge stays
    /// at 120.
    /// </summary>
    public static TheoryData<RelationType, float, float, float, float> SiblingRelations => new()
    {
        // A 100x50 element at (20, 30) beside a sibling that moves by (10, 6), then grows by (40, 20).
        { RelationType.LeftLeft, 30, 30, 100, 50 },
        { RelationType.RightLeft, 30, 30, 100, 50 },
        { RelationType.LeftCenter, 50, 30, 100, 50 },
        { RelationType.CenterCenter, 50, 30, 100, 50 },
        { RelationType.RightCenter, 50, 30, 100, 50 },
        { RelationType.LeftRight, 70, 30, 100, 50 },
        { RelationType.RightRight, 70, 30, 100, 50 },
        { RelationType.TopTop, 20, 36, 100, 50 },
        { RelationType.BottomTop, 20, 36, 100, 50 },
        { RelationType.TopMiddle, 20, 46, 100, 50 },
        { RelationType.MiddleMiddle, 20, 46, 100, 50 },
        { RelationType.BottomMiddle, 20, 46, 100, 50 },
        { RelationType.TopBottom, 20, 56, 100, 50 },
        { RelationType.BottomBottom, 20, 56, 100, 50 },
        { RelationType.Width, 20, 30, 140, 50 },
        { RelationType.Height, 20, 30, 100, 70 },
        { RelationType.Size, 20, 30, 140, 70 },
        { RelationType.LeftExtLeft, 30, 30, 90, 50 },
        { RelationType.RightExtRight, 20, 30, 150, 50 },
        { RelationType.TopExtTop, 20, 36, 100, 44 },
        { RelationType.BottomExtBottom, 20, 30, 100, 76 },
    };

    [Theory]
    [MemberData(nameof(SiblingRelations))]
    public void RelationToSibling_FollowsItsMoveAndResize(RelationType type, float x, float y, float width, float height)
    {
        var parent = Add(Root, new UiComponent(), 0, 0, 400, 300, "parent");
        var sibling = Add(parent, new UiObject(), 200, 100, 80, 40, "sibling");
        var element = Add(parent, new UiObject(), 20, 30, 100, 50, "element");
        element.AddRelation(sibling, type);
        // Computes the element's transform before the sibling changes, so that the last assertion
        // would catch one that was not refreshed.
        _ = element.RootRect;

        // The move and the resize come as two changes, and the follower has to add up both.
        sibling.SetPosition(210, 106);
        sibling.SetSize(120, 60);

        Assert.Equal(new RectangleF(x, y, width, height), new RectangleF(element.X, element.Y, element.Width, element.Height));
        // The parent sits at the root's origin without scale or turn, so both rectangles must
        // agree.
        Assert.Equal(new RectangleF(x, y, width, height), element.RootRect);
    }

    [Fact]
    public void RelationToSibling_FollowsItsMovesAndResizes_AndChainsOn()
    {
        var panel = Add(Root, new UiComponent(), 0, 0, 600, 600, "panel");
        var a = Add(panel, new UiObject(), 10, 10, 100, 40, "a");
        var b = Add(panel, new UiObject(), 120, 10, 50, 40, "b");
        var c = Add(panel, new UiObject(), 180, 10, 50, 40, "c");
        b.AddRelation(a, RelationType.LeftRight);
        c.AddRelation(b, RelationType.LeftRight);

        a.SetPosition(20, 10);
        // The right edge of a goes from 110 to 20 + 150 = 170. That shift of 60 takes b from 120
        // to 180, and b's own move takes c from 180 to 240.
        a.Width = 150;

        Assert.Equal((180f, 240f), (b.X, c.X));

        // Taken off its parent, an element drops its relations.
        panel.RemoveChild(b);
        // The right edge of a moves back by 50, which would pull b to 130 if the relation were
        // still alive.
        a.Width = 100;
        Assert.Equal(180, b.X);
        Assert.Equal(0, b.Relations.Count);
    }

    [Fact]
    public void Relations_WindowResize_KeepsEdgeAnchoredElementsAtTheEdge()
    {
        var right = Add(Root, new UiObject(), Root.Width - 110, 10, 100, 50, "right");
        right.AddRelation(Root, RelationType.RightRight);

        // The scale doubles from 0.5625 to 1.125, so the root's width halves to about 1137.8 and
        // the element must move in with the edge.
        Root.SetDesignResolution(720, 640);
        Host.Step();

        Assert.Equal(Root.Width - 110, right.X, 3);
    }

    [Fact]
    public void Relations_InACycle_SettleInsteadOfFollowingEachOtherForEver()
    {
        var panel = Add(Root, new UiComponent(), 0, 0, 600, 600, "panel");
        var a = Add(panel, new UiObject(), 0, 0, 100, 40, "a");
        var b = Add(panel, new UiObject(), 200, 0, 100, 40, "b");
        a.AddRelation(b, RelationType.Width);
        b.AddRelation(a, RelationType.Width);

        // The extra 50 passes to b, and b's change must not come back to a as another 50, or both
        // would grow without end.
        a.Width = 150;

        Assert.Equal((150f, 150f), (a.Width, b.Width));
    }

    [Fact]
    public void Relation_ToAStranger_OrItself_IsRefused()
    {
        var panel = Add(Root, new UiComponent(), 0, 0, 100, 100, "panel");
        var inner = Add(panel, new UiObject(), 0, 0, 10, 10, "inner");
        var outside = Add(Root, new UiObject(), 0, 0, 10, 10, "outside");

        // A relation target has to be the parent or a sibling; outside is a child of the root, not
        // of panel.
        Assert.Throws<ArgumentException>(() => inner.AddRelation(outside, RelationType.LeftLeft));
        Assert.Throws<ArgumentException>(() => inner.AddRelation(inner, RelationType.LeftLeft));
        // The root is an ancestor of panel, so adding it there would close a loop in the tree.
        Assert.Throws<ArgumentException>(() => panel.AddChild(Root));
        Assert.Throws<ArgumentOutOfRangeException>(() => inner.X = float.NaN);
        Assert.Throws<ArgumentOutOfRangeException>(() => inner.AddRelation(panel, (RelationType)99));
        // A refused relation must leave nothing behind in the list.
        Assert.Equal(0, inner.Relations.Count);
    }

    [Fact]
    public void DirtyTracking_AChangeRelaysOutOnlyItsSubtree()
    {
        var left = Add(Root, new UiComponent(), 0, 0, 300, 300, "left");
        var leftChild = Add(left, new UiObject(), 10, 10, 50, 50, "leftChild");
        var right = Add(Root, new UiComponent(), 400, 0, 300, 300, "right");
        var rightChild = Add(right, new UiObject(), 10, 10, 50, 50, "rightChild");
        Host.Step();
        var before = Counts();

        Host.Step(3);
        // Frames without a change lay nothing out.
        Assert.Equal(before, Counts());

        left.X = 20;
        Host.Step();
        var after = Counts();
        // One move costs one layout for the element and one for its child, and nothing in the
        // neighbouring subtree.
        Assert.Equal(before.Left + 1, after.Left);
        Assert.Equal(before.LeftChild + 1, after.LeftChild);
        Assert.Equal((before.Right, before.RightChild), (after.Right, after.RightChild));

        // A change to a child leaves its parent's transform alone.
        rightChild.Rotation = 10;
        Host.Step();
        Assert.Equal((after.Right, after.RightChild + 1), (right.LayoutCount, rightChild.LayoutCount));

        // A resize moves nothing of an unturned, unscaled element's subtree, so nothing there is laid out again...
        var resized = Counts();
        left.SetSize(320, 280);
        Host.Step();
        Assert.Equal(resized, Counts());
        Assert.Equal(new RectangleF(20, 0, 320, 280), left.RootRect);

        // ...but scaled about its centre, its size moves it and its children.
        left.SetPivot(0.5f, 0.5f);
        left.SetScale(2, 2);
        // With left at (20, 0) and 320 by 280, the centre is (180, 140), so the doubled panel
        // starts at (-140, -140) and the child's offset of 10 becomes 20.
        Assert.Equal(new RectangleF(-120, -120, 100, 100), leftChild.RootRect);
        left.SetSize(300, 300);
        // At 300 by 300 the centre moves to (170, 150), and 170 - 300 and 150 - 300 give the new
        // corner. The child moves too, though its own position was not touched.
        Assert.Equal(new RectangleF(-130, -150, 600, 600), left.RootRect);
        Assert.Equal(new RectangleF(-110, -130, 100, 100), leftChild.RootRect);

        (int Left, int LeftChild, int Right, int RightChild) Counts() => (left.LayoutCount, leftChild.LayoutCount, right.LayoutCount, rightChild.LayoutCount);
    }

    [Fact]
    public void SortingOrder_DrawsHigherOrdersLater_KeepingAddOrderAmongEquals()
    {
        var a = Add(Root, new UiObject(), 0, 0, 10, 10, "a");
        var b = Add(Root, new UiObject(), 0, 0, 10, 10, "b");
        var c = Add(Root, new UiObject(), 0, 0, 10, 10, "c");
        a.SortingOrder = 5;
        Assert.Equal(["b", "c", "a"], Root.Children.Select(x => x.Name));
        // Since c already stands directly before a, taking the same order leaves the list as it
        // is.
        c.SortingOrder = 5;
        Assert.Equal(["b", "c", "a"], Root.Children.Select(x => x.Name));
        b.SortingOrder = 6;
        Assert.Equal(["c", "a", "b"], Root.Children.Select(x => x.Name));
    }

    [Fact]
    public void MovedLeaves_LandWhereAFreshLayoutPutsThem_InTurnedScaledAndMovingParents()
    {
        // Two like trees: one moved step by step after its transforms were used, the other placed once at the end.
        (UiComponent Outer, UiComponent Inner, UiObject Leaf) Tree(float x)
        {
            var outer = Add(Root, new UiComponent(), x, 40, 300, 300, "outer");
            var inner = Add(outer, new UiComponent(), 30, 20, 200, 200, "inner");
            inner.SetPivot(0.5f, 0.5f);
            // Uneven scale under a rotation gives the leaf a transform in which x and y mix, so a
            // shortcut that just adds the offset would be caught.
            inner.SetScale(1.5f, 0.5f);
            inner.Rotation = 30;
            return (outer, inner, Add(inner, new UiObject(), 10, 10, 40, 20, "leaf"));
        }

        var moved = Tree(100);
        var placed = Tree(100);
        // From here on the moved leaf has a computed transform to update, which is the case under
        // test.
        _ = moved.Leaf.RootRect;
        (float X, float Y, float OuterX)[] steps = [(15, 12, 100), (-7.5f, 80, 100), (33, 4, 140), (33, 9, 140), (0.1f, 0.2f, 95)];
        // The steps move the outer parent and the leaf together, except from the third to the
        // fourth, where the parent stays at 140 and only the leaf moves. Negative and fractional
        // positions bring rounding into play.
        foreach (var (x, y, outerX) in steps)
        {
            moved.Outer.X = outerX;
            moved.Leaf.SetPosition(x, y);
            // A detour by one pixel, read and then undone: errors that build up from small moves
            // would remain in the moved leaf and not in the placed one.
            moved.Leaf.SetPosition(x + 1, y);
            _ = moved.Leaf.RootRect;
            moved.Leaf.SetPosition(x, y);

            placed.Outer.X = outerX;
            placed.Leaf.SetPosition(x, y);
            // Marking the parent dirty makes the placed tree work its transforms out again, so it
            // serves as the reference.
            placed.Inner.MarkTransformDirty();
            // Compared without a tolerance, so the moved leaf must reach the very same floats.
            Assert.Equal(placed.Leaf.RootRect, moved.Leaf.RootRect);
            Assert.Equal(placed.Leaf.LocalToRoot(new Vector2(3, 4)), moved.Leaf.LocalToRoot(new Vector2(3, 4)));
            Assert.Equal(placed.Leaf.RootToLocal(new Vector2(200, 200)), moved.Leaf.RootToLocal(new Vector2(200, 200)));
        }
    }

    /// <summary>
    /// The names select a branch in the test below: "upright" matches none and leaves the tree
    /// plain, and "scaled followers" changes the followers instead of the panel.
    /// </summary>
    public static TheoryData<string> TreeShapes => new() { "upright", "scaled", "flipped", "turned", "scaled followers" };

    [Theory]
    [MemberData(nameof(TreeShapes))]
    public void RelationFollowers_LandWhereAFreshLayoutPutsThem_InEveryShapeOfTree(string shape)
    {
        // Followers of every type, to the panel and to a sibling, follow after their transforms were used; a like
        // tree without relations, placed where they ended up and laid out afresh, gives the same bounds and transforms.
        (UiComponent Panel, UiObject Sibling, List<UiObject> Followers) Tree(bool related)
        {
            var panel = Add(Root, new UiComponent(), 100, 40, 300, 300, "panel");
            switch (shape)
            {
                case "scaled":
                    panel.SetScale(1.5f, 0.5f);
                    break;
                case "flipped":
                    panel.SetScale(-1, 1);
                    break;
                case "turned":
                    panel.Rotation = 30;
                    break;
            }

            var sibling = Add(panel, new UiObject(), 150, 120, 60, 30, "sibling");
            var followers = new List<UiObject>();
            // Goes through the enum itself, so a newly added relation type is covered without
            // editing the test.
            foreach (var type in Enum.GetValues<RelationType>())
            {
                foreach (var target in new UiObject[] { panel, sibling })
                {
                    var follower = Add(panel, new UiObject(), 20.25f, 30.5f, 40, 20, type + " to " + target.Name);
                    // Both trees get the same followers in the same order, which lets them be
                    // paired by index later.
                    if (related)
                    {
                        follower.AddRelation(target, type);
                    }

                    if (shape == "scaled followers")
                    {
                        follower.SetPivot(0.5f, 0.5f);
                        follower.SetScale(1.25f, 0.8f);
                    }

                    followers.Add(follower);
                }
            }

            return (panel, sibling, followers);
        }

        var moved = Tree(related: true);
        var placed = Tree(related: false);
        // Computes the transforms before the changes, so the relations have to update ones already
        // in use.
        foreach (var follower in moved.Followers)
        {
            _ = follower.RootRect;
        }

        // The panel grows by (37.5, 10), and the sibling moves by (11.75, -7) and grows by (15,
        // 3.5), so followers get fractional and negative shifts.
        moved.Panel.SetSize(337.5f, 310);
        moved.Sibling.SetPosition(161.75f, 113);
        moved.Sibling.SetSize(75, 33.5f);

        // The reference panel takes the same size by hand. Its sibling can stay, since nothing
        // there follows it and it is not compared.
        placed.Panel.SetSize(337.5f, 310);
        for (var i = 0; i < moved.Followers.Count; i++)
        {
            var (from, to) = (moved.Followers[i], placed.Followers[i]);
            // Copies the bounds the relations produced, so this test says nothing about whether
            // those are right, only that the transforms agree with them. The relation tests above
            // check the numbers.
            to.SetPosition(from.X, from.Y);
            to.SetSize(from.Width, from.Height);
            Assert.Equal(to.RootRect, from.RootRect);
            Assert.Equal(to.LocalToRoot(new Vector2(3, 4)), from.LocalToRoot(new Vector2(3, 4)));
            Assert.Equal(to.RootToLocal(new Vector2(200, 200)), from.RootToLocal(new Vector2(200, 200)));
        }
    }

    [Fact]
    public void RelationFollower_ThatLaysOutItsParts_HearsEveryResize()
    {
        var panel = Add(Root, new UiComponent(), 10, 10, 300, 100, "panel");
        var follower = Add(panel, new SizeWatcher(), 5, 5, 100, 20, "follower");
        follower.AddRelation(panel, RelationType.Width);
        _ = follower.RootRect;
        // Drops the widths logged during setup, so only the panel's resizes are counted.
        follower.Widths.Clear();

        panel.Width = 340;
        // Setting the same width again is no resize, so the follower hears nothing.
        panel.Width = 340;
        panel.Width = 320;

        // The follower keeps the panel's difference: 100 + 40 = 140, then 140 - 20 = 120.
        Assert.Equal([140f, 120f], follower.Widths);
        Assert.Equal(new RectangleF(15, 15, 120, 20), follower.RootRect);
    }

    [Fact]
    public void ChildIndices_FollowEveryInsertRemoveMoveAndReorder()
    {
        var panel = Add(Root, new UiComponent(), 0, 0, 100, 100, "panel");
        var other = Add(Root, new UiComponent(), 0, 0, 100, 100, "other");
        var items = Enumerable.Range(0, 6).Select(i => Add(panel, new UiObject(), 0, 0, 1, 1, "n" + i)).ToArray();

        // Checks the order of the children and also that GetChildIndex agrees with each one's
        // place, so an index left stale by a change shows up at once.
        void Check(params string[] names)
        {
            Assert.Equal(names, panel.Children.Select(x => x.Name));
            for (var i = 0; i < panel.ChildCount; i++)
            {
                Assert.Equal(i, panel.GetChildIndex(panel.Children[i]));
            }
        }

        Check("n0", "n1", "n2", "n3", "n4", "n5");
        panel.RemoveChild(items[2]);
        // An element that is not a child has index -1.
        Assert.Equal(-1, panel.GetChildIndex(items[2]));
        Check("n0", "n1", "n3", "n4", "n5");
        panel.AddChildAt(items[2], 0);
        Check("n2", "n0", "n1", "n3", "n4", "n5");

        // Moved within its parent, to another one and back.
        panel.AddChildAt(items[5], 1);
        Check("n2", "n5", "n0", "n1", "n3", "n4");
        // Adding to another parent takes the element out of its old one, and the indices behind it
        // close up.
        other.AddChild(items[0]);
        Assert.Equal(0, other.GetChildIndex(items[0]));
        Assert.Equal(-1, panel.GetChildIndex(items[0]));
        Check("n2", "n5", "n1", "n3", "n4");
        // Any higher order goes behind the children with order 0, so n1 moves to the end.
        items[1].SortingOrder = 3;
        Check("n2", "n5", "n3", "n4", "n1");
        panel.AddChildAt(items[0], 0);
        // Back at the front with order 0, n0 now has to pass the lower ones and lands behind n1,
        // which has the same order.
        items[0].SortingOrder = 3;
        Check("n2", "n5", "n3", "n4", "n1", "n0");
        // Disposing a child also takes it out of its parent's list.
        items[4].Dispose();
        Check("n2", "n5", "n3", "n1", "n0");
        panel.RemoveChildren();
        Check();
    }

    [Fact]
    public void HitTest_TopmostVisibleTouchable_CutByClipping()
    {
        // The panel covers (100, 100) to (300, 300). Its child over starts at (250, 250) and
        // reaches 350, so 50 pixels of it stick out on each axis.
        var panel = Add(Root, new UiComponent { Clipping = true }, 100, 100, 200, 200, "panel");
        var under = Add(panel, new UiGraph(), 0, 0, 0, 0, "under");
        under.DrawRect(200, 200, 0, default, Lantern.Engine.Rgba32.Red);
        var over = Add(panel, new UiGraph(), 150, 150, 0, 0, "over");
        over.DrawRect(100, 100, 0, default, Lantern.Engine.Rgba32.Blue);

        Assert.Same(over, Root.HitTest(new Vector2(260, 260)));
        Assert.Same(under, Root.HitTest(new Vector2(200, 200)));

        // Past the clipping panel's edge the child is cut away; the empty root is not hit either.
        Assert.Null(Root.HitTest(new Vector2(320, 320)));

        // The hit falls through layer by layer: past the untouchable child, past the hidden one,
        // then to the panel itself, and to nothing once the panel is not opaque.
        over.Touchable = false;
        Assert.Same(under, Root.HitTest(new Vector2(260, 260)));
        under.Visible = false;
        Assert.Same(panel, Root.HitTest(new Vector2(260, 260)));
        panel.Opaque = false;
        Assert.Null(Root.HitTest(new Vector2(260, 260)));

        // Without clipping a child can be hit beyond its parent's bounds.
        panel.Clipping = false;
        over.Touchable = true;
        Assert.Same(over, Root.HitTest(new Vector2(320, 320)));
        // An untouchable parent shuts out its children too, although over is touchable again and
        // lies under this point.
        panel.Touchable = false;
        Assert.Null(Root.HitTest(new Vector2(260, 260)));
    }

    [Fact]
    public void HitTest_GraphsByTheirShape()
    {
        var ellipse = Add(Root, new UiGraph(), 0, 0, 0, 0, "ellipse");
        ellipse.DrawEllipse(100, 100, 0, default, Lantern.Engine.Rgba32.White);
        var polygon = Add(Root, new UiGraph(), 200, 0, 0, 0, "polygon");

        // An L shape: its inner corner is outside.
        polygon.DrawPolygon([new(0, 0), new(100, 0), new(100, 30), new(30, 30), new(30, 100), new(0, 100)], 0, default, Lantern.Engine.Rgba32.White);

        Assert.Same(ellipse, Root.HitTest(new Vector2(50, 50)));
        // Inside the 100 by 100 bounds, but about 64 from the centre where the radius is 50.
        Assert.Null(Root.HitTest(new Vector2(5, 5)));
        Assert.Same(polygon, Root.HitTest(new Vector2(210, 90)));
        Assert.Same(polygon, Root.HitTest(new Vector2(290, 10)));
        // At (70, 70) in the polygon's own coordinates, within its bounds but outside both arms,
        // which are 30 thick.
        Assert.Null(Root.HitTest(new Vector2(270, 70)));
    }

    /// <summary>
    /// Rounds to three decimals, so results of a rotation can be compared with whole numbers.
    /// </summary>
    private static Vector2 Round(Vector2 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3));

    private sealed class SizeWatcher : UiObject
    {
        public List<float> Widths { get; } = [];

        /// <summary>
        /// Adds the current width whenever the element hears of a resize, so repeated or missed
        /// calls show in the list.
        /// </summary>
        protected override void OnSizeChanged() => Widths.Add(Width);
    }
}
