/*
 * Drives a five-page UiBook through scripted touches and direct calls, then checks the current
 * page, the change events and which pages are visible. A turn has two phases, the fold or
 * animation and then the landing, and the page number and event change only at landing. Tests
 * therefore call Settle before they check the outcome. The curl geometry is tested separately
 * through static functions that need no book.
 */
using System.Drawing;
using System.Numerics;
using Lantern.Engine;

namespace Lantern.Ui.Tests;

public sealed class BookTests : UiFixture
{
    // The book spans (60, 200) to (660, 1000) on the root.
    private const float Left = 60;
    private const float Top = 200;

    private readonly UiBook _book;
    private readonly List<int> _changes = [];
    private readonly List<int> _made = [];

    public BookTests()
    {
        _book = Add(Root, new UiBook(), Left, Top, 600, 800, "book");
        // The book calls this back with an index and an empty page to fill. Recording the index
        // shows when pages are built, and the content covers the whole page so taps on it can be
        // counted.
        _book.SetPages(5, (index, page) =>
        {
            _made.Add(index);
            var content = page.AddChild(new UiGraph { Name = "content" + index });
            content.DrawRect(page.Width, page.Height, 0, default, Rgba32.White);
        });
        _book.onPageChanged.Add(c => _changes.Add((int)c.Data!));
    }

    /// <summary>
    /// Takes points relative to the book and runs a frame after each input, so the press, the moves
    /// and the lift are handled one at a time. The page may still be animating on return.
    /// </summary>
    private void Drag(Vector2 from, Vector2 to, int steps = 6, int pointer = 10)
    {
        ScriptedInput.PointerDown(Screen(Left + from.X, Top + from.Y), pointer);
        Host.Step();
        for (var i = 1; i <= steps; i++)
        {
            // The cast keeps the division fractional; with integers the pointer would stay at from
            // until the last step.
            var p = Vector2.Lerp(from, to, i / (float)steps);
            ScriptedInput.PointerMove(Screen(Left + p.X, Top + p.Y), pointer);
            Host.Step();
        }

        ScriptedInput.PointerUp(Screen(Left + to.X, Top + to.Y), pointer);
        Host.Step();
    }

    /// <summary>
    /// Runs frames until the turn has landed, since CurrentPage and the change event are not
    /// updated before that.
    /// </summary>
    private void Settle() => Host.StepUntil(() => !_book.IsTurning, 120);

    /// <summary>
    /// Names are sorted, so the result does not depend on child order. Children that are not a
    /// UiComponent are left out.
    /// </summary>
    private string[] Shown() => [.. _book.Children.OfType<UiComponent>().Where(p => p.Visible).Select(p => p.Name).Order()];

    [Fact]
    public void DragFromTheRightCornerPastTheMiddle_TurnsOnePage_AndSendsOneChange()
    {
        ScriptedInput.PointerDown(Screen(Left + 590, Top + 790), 10);
        Host.Step();
        ScriptedInput.PointerMove(Screen(Left + 400, Top + 760), 10);
        Host.Step();

        // Mid-drag the page is folded: its corner follows the pointer, and the page beneath shows.
        Assert.True(_book.IsHeld);
        // The press at (590, 790) was 10 short of the corner (600, 800) on both axes, and that
        // offset is kept: the pointer at (400, 760) puts the corner at (410, 770).
        Assert.Equal(new Vector2(410, 770), _book.Current!.Point);
        Assert.Equal(["page1"], Shown());

        ScriptedInput.PointerMove(Screen(Left + 100, Top + 780), 10);
        Host.Step();
        ScriptedInput.PointerUp(Screen(Left + 100, Top + 780), 10);
        Host.Step();
        Assert.True(_book.IsTurning, "a released page lands with an animation");
        Assert.Empty(_changes);
        Settle();

        Assert.Equal(1, _book.CurrentPage);
        Assert.Equal([1], _changes);
        Assert.Equal(["page1"], Shown());
        Assert.Empty(Host.Errors);
    }

    /// <summary>
    /// The middle of the 600 wide book is x = 300, and both drags let go to the right of it. The
    /// second one starts from the top corner.
    /// </summary>
    [Theory]
    [InlineData(590, 790, 420, 780)]
    [InlineData(590, 10, 350, 60)]
    public void AShortDrag_FallsBackWithoutAChange(float fromX, float fromY, float toX, float toY)
    {
        Drag(new Vector2(fromX, fromY), new Vector2(toX, toY));
        Settle();

        Assert.Equal(0, _book.CurrentPage);
        Assert.Empty(_changes);
        Assert.Equal(["page0"], Shown());
    }

    [Fact]
    public void ADragAwayFromTheEdges_OrBackFromTheFirstPage_TurnsNothing()
    {
        // This drag goes far enough but starts in the middle of the page, where nothing can be
        // grabbed. The next starts at the left edge, but page 0 has none before it.
        Drag(new Vector2(300, 400), new Vector2(50, 400));
        Drag(new Vector2(10, 790), new Vector2(590, 790));
        Settle();

        Assert.Equal(0, _book.CurrentPage);
        Assert.Empty(_changes);
    }

    [Fact]
    public void CodeTurns_AnimateAndChangeOncePerTurn_AndStopAtTheEnds()
    {
        Assert.False(_book.TurnPrevious());
        Assert.True(_book.TurnNext());
        Assert.True(_book.IsTurning);
        Assert.Equal(0, _book.CurrentPage);
        Settle();
        Assert.Equal(1, _book.CurrentPage);

        // A turn asked for while one runs lands that one first.
        Assert.True(_book.TurnNext());
        Assert.True(_book.TurnNext());
        // Each new request lands the running turn at once and reports it, so 2 and 3 appear in the
        // changes even though their animations were cut short.
        Assert.True(_book.TurnTo(4));
        Settle();
        Assert.Equal(4, _book.CurrentPage);
        Assert.False(_book.TurnNext());
        Assert.False(_book.CanTurnNext);
        Assert.True(_book.TurnPrevious());
        Settle();

        Assert.Equal([1, 2, 3, 4, 3], _changes);
        // With five pages the valid targets are 0 to 4, so 5 and -1 are the first values outside
        // on either side.
        Assert.Throws<ArgumentOutOfRangeException>(() => _book.TurnTo(5));
        Assert.Throws<ArgumentOutOfRangeException>(() => _book.TurnTo(-1));
        Assert.Throws<ArgumentOutOfRangeException>(() => _book.TurnDuration = float.NaN);
        Assert.Throws<ArgumentOutOfRangeException>(() => _book.GrabWidth = 0);
        Assert.Equal(["page3"], Shown());
    }

    [Fact]
    public void Spread_ShowsPagesInPairs_TurnsByTwo_AndBackFromTheLeftCorner()
    {
        // In a spread CurrentPage is the lower index of the visible pair, so five pages give the
        // stops 0, 2 and 4.
        _book.Spread = true;
        Assert.Equal(["page0", "page1"], Shown());

        Drag(new Vector2(590, 790), new Vector2(150, 790));
        Settle();
        Assert.Equal(2, _book.CurrentPage);
        Assert.Equal(["page2", "page3"], Shown());

        // The last spread has one page; nothing lies beyond it.
        Assert.True(_book.TurnNext());
        Settle();
        Assert.Equal(4, _book.CurrentPage);
        Assert.Equal(["page4"], Shown());
        Assert.False(_book.TurnNext());

        // Going back mirrors going forward: the left corner is grabbed and released at 450, past
        // the middle from the other side.
        Drag(new Vector2(10, 790), new Vector2(450, 790));
        Settle();
        Assert.Equal(2, _book.CurrentPage);
        Assert.Equal([2, 4, 2], _changes);
    }

    [Fact]
    public void ASecondTouch_DoesNotMoveTheHeldPage()
    {
        ScriptedInput.PointerDown(Screen(Left + 590, Top + 790), 10);
        Host.Step();
        ScriptedInput.PointerMove(Screen(Left + 570, Top + 790), 10);
        Host.Step();
        // Pointer 11 makes a complete drag that would turn the page on its own. The fold belongs
        // to pointer 10, so the corner must stay at (570, 790) plus the grab offset of 10.
        ScriptedInput.PointerDown(Screen(Left + 590, Top + 100), 11);
        Host.Step();
        ScriptedInput.PointerMove(Screen(Left + 100, Top + 100), 11);
        Host.Step();
        ScriptedInput.PointerUp(Screen(Left + 100, Top + 100), 11);
        Host.Step();

        Assert.True(_book.IsHeld);
        Assert.Equal(new Vector2(580, 800), _book.Current!.Point);
        ScriptedInput.PointerUp(Screen(Left + 570, Top + 790), 10);
        Host.Step();
        Settle();
        Assert.Empty(_changes);
    }

    [Fact]
    public void ALiftUnheardWhileOffTheUi_LetsThePageFallBack_AndTheBookTurnsAgain()
    {
        ScriptedInput.PointerDown(Screen(Left + 590, Top + 790), 10);
        Host.Step();
        ScriptedInput.PointerMove(Screen(Left + 100, Top + 790), 10);
        Host.Step();
        // Off the root, the book does not hear the lift, so it still counts as held once it is
        // added back.
        Root.RemoveChild(_book);
        ScriptedInput.PointerUp(Screen(Left + 100, Top + 790), 10);
        Host.Step();
        Root.AddChild(_book);
        Assert.True(_book.IsHeld);

        // The next touch makes the book notice that its pointer is gone. The page falls back
        // although it was last dragged to x = 100, past the middle, because no release was heard
        // there.
        Tap(Left + 300, Top + 400);
        Settle();
        Assert.Equal((0, false), (_book.CurrentPage, _book.IsHeld));
        Assert.Empty(_changes);

        Drag(new Vector2(590, 790), new Vector2(100, 790));
        Settle();
        Assert.Equal([1], _changes);
    }

    [Fact]
    public void Curl_SplitsTheLeafAtTheFold_MirrorsTheLiftedPart_AndKeepsTheCornerInReach()
    {
        var flat = new List<Vector2>();
        var lifted = new List<Vector2>();
        var leaf = new RectangleF(0, 0, 100, 100);
        // The fold lies halfway between the corner and the point it is pulled to and is
        // perpendicular to that pull, so 100 and 60 give 80. Middle and normal describe that line
        // for Reflection.
        Assert.True(UiBookCurl.Split(leaf, new Vector2(100, 100), new Vector2(60, 100), flat, lifted, out var middle, out var normal));

        // The fold is the line x = 80: the lifted strip lands mirrored on x 60 to 80.
        Assert.Equal((0f, 80f), (flat.Min(p => p.X), flat.Max(p => p.X)));
        Assert.Equal((80f, 100f), (lifted.Min(p => p.X), lifted.Max(p => p.X)));
        var mirror = UiBookCurl.Reflection(middle, normal);
        var landed = lifted.Select(p => Vector2.Transform(p, mirror)).ToList();
        Assert.Equal(60f, landed.Min(p => p.X), 3);
        Assert.Equal(80f, landed.Max(p => p.X), 3);

        // A diagonal pull folds a corner triangle.
        UiBookCurl.Split(leaf, new Vector2(100, 100), new Vector2(80, 80), flat, lifted, out _, out _);
        // The fold passes through (90, 90) and cuts the edges at (100, 80) and (80, 100). With the
        // corner that makes three lifted points; the flat part has those two cuts and the square's
        // other three corners.
        Assert.Equal(3, lifted.Count);
        Assert.Equal(5, flat.Count);

        // Without a pull there is no fold line, so Split returns false. The lists are reused
        // between calls, and the three points left in lifted must be cleared.
        Assert.False(UiBookCurl.Split(leaf, new Vector2(100, 100), new Vector2(100, 100), flat, lifted, out _, out _));
        Assert.Empty(lifted);

        // The corner may be at most 100 from (0, 100) and √20000, about 141.4, from (0, 0). The
        // point lies 300 from the first, so it is drawn in to (-100, 100), which just meets both
        // limits.
        var limited = UiBookCurl.Limit(new Vector2(-300, 100), new Vector2(0, 100), new Vector2(0, 0), 100, MathF.Sqrt(20000));
        Assert.Equal(new Vector2(-100, 100), limited);
    }

    [Fact]
    public void PageContent_StaysClickable_AndATapAtTheEdgeTurnsNothing()
    {
        var clicks = 0;
        ((UiComponent)_book.Children.Single(c => c.Name == "page0")).GetChild("content0")!.onClick.Add(() => clicks++);

        Tap(Left + 300, Top + 400);
        // This press lands where a drag could begin, but without movement it must reach the
        // content as a click and leave the page alone.
        Tap(Left + 590, Top + 790);
        Settle();

        Assert.Equal(2, clicks);
        Assert.Equal(0, _book.CurrentPage);
        Assert.Empty(_changes);
    }

    [Fact]
    public void Pages_AreMadeWhenShown_AndDroppedWhenNoLongerShown()
    {
        Assert.Equal([0], _made);
        // A jump from 0 to 3 builds neither 1 nor 2. The single child component left afterwards
        // shows that page 0 was removed from the book, not just hidden.
        _book.TurnTo(3);
        Settle();
        Assert.Equal([0, 3], _made);
        Assert.Equal(["page3"], Shown());
        Assert.Single(_book.Children, c => c is UiComponent);
    }

    [Fact]
    public void PackagePages_AreTheNamedComponents_AndAMissingOneIsRefused()
    {
        UiPackage.AddPackage(UiPackageFormat.Write("Story", [Page("Cover"), Page("Chapter")]), "UI/", NoResources);
        // Replaces the five pages from the constructor. Each page is a wrapper holding the named
        // package component as its one child.
        _book.SetPages("Story", ["Cover", "Chapter"]);

        Assert.Equal(2, _book.PageCount);
        var page = (UiComponent)_book.Children.Single(c => c is UiComponent { Visible: true });
        Assert.Equal("Cover", Assert.IsType<UiComponent>(Assert.Single(page.Children)).Name);
        // A name that cannot be found must throw before the current pages are touched, so the
        // count is still 2 afterwards.
        Assert.Throws<ArgumentException>(() => _book.SetPages("Story", ["Cover", "Missing"]));
        Assert.Throws<ArgumentException>(() => _book.SetPages("Nope", ["Cover"]));
        Assert.Equal(2, _book.PageCount);
    }

    private static UiPackageItem Page(string name) =>
        new(name, UiPackageItemType.Component) { Component = new UiComponentDescription { Name = name, Width = 300, Height = 400 } };

    /// <summary>
    /// Stands in as the package's resource loader. The out value has to be set even though null is
    /// returned, and the pages built here have no resources to load.
    /// </summary>
    private static EngineObject? NoResources(string name, string extension, Type type, out UiDestroyMethod destroyMethod)
    {
        destroyMethod = UiDestroyMethod.Unload;
        return null;
    }
}
