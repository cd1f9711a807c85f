/*
 * Tests PageView, which snaps a horizontal ScrollView to whole pages, and NestedScrollRect, which
 * shares a drag between a vertical list and the pages around it. Make builds the paged view and
 * records page changes in _changes; MakeNested puts a list inside page 0. The plain tests call the
 * page and drag methods directly, while the nested ones send pointer input through the rig and run
 * frames. xUnit creates a new instance per test, so the rig and the record start fresh.
 */
using System.Numerics;
using Vemo.Engine.Logging;
using Vemo.Engine.Scene;
using Vemo.Engine.Ui;
using VemoApp.Tests.Support;

namespace VemoApp.Tests.Ui;

public class PageViewTests : HostStaticsTest
{
    private readonly UiRig _rig = new();
    private readonly List<double> _changes = new();

    public override void Dispose()
    {
        _rig.Dispose();
        base.Dispose();
    }

    /// <summary>A 500-wide page view at the canvas centre over <paramref name="pages"/> pages of its width, laid left to right.</summary>
    private (PageView Pages, ScrollView View) Make(int pages = 5)
    {
        var (view, content) = UiRig.ScrollArea(_rig.Canvas, "Pages", Vector2.Zero, new Vector2(500f, 600f), vertical: false);
        // Anchored and pivoted at its left edge, the content has X = 0 on page 0 and X = -500 on
        // page 1, which the nested tests rely on.
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0f, 0.5f);
        content.SizeDelta = new Vector2(500f * pages, 600f);
        for (var i = 0; i < pages; i++)
        {
            var page = UiRig.Rect(content.SceneObject, $"Page{i}", new Vector2(i * 500f, 0f), new Vector2(500f, 600f));
            page.AnchorMin = page.AnchorMax = page.Pivot = new Vector2(0f, 0.5f);
        }
        var pageView = view.SceneObject.AddComponent<PageView>();
        pageView.onSetPageChanged(_changes.Add);
        return (pageView, view);
    }

    private PointerEventData Pointer() => new(EventSystem.For(_rig.Driver.Loop));

    /// <summary>A drag that starts at one normalized position and ends at another.</summary>
    private void Drag(PageView pages, ScrollView view, float from, float to)
    {
        // The start must be in place before OnBeginDrag and the end before OnEndDrag, as the snap
        // depends on both.
        view.HorizontalNormalizedPosition = from;
        pages.OnBeginDrag(Pointer());
        view.HorizontalNormalizedPosition = to;
        pages.OnEndDrag(Pointer());
    }

    /// <summary>
    /// Positions are i / (pages - 1), so five pages lie 0.25 apart. A single page still gets 0 and
    /// 1, which is why pageTo(1) is accepted in that case too.
    /// </summary>
    [Theory]
    [InlineData(5, new[] { 0f, 0.25f, 0.5f, 0.75f, 1f })]
    [InlineData(3, new[] { 0f, 0.5f, 1f })]
    [InlineData(2, new[] { 0f, 1f })]
    [InlineData(1, new[] { 0f, 1f })]
    public void EveryPageHasItsPosition(int pages, float[] positions)
    {
        var (pageView, _) = Make(pages);
        Assert.Equal(positions, pageView.PagePositions);
        pageView.pageTo(1);
        Assert.Equal([1.0], _changes);
    }

    [Fact]
    public void PagesOutsideTheListAreRefused()
    {
        using var logs = new LogCapture();
        var (pageView, view) = Make();
        pageView.pageTo(-1);
        pageView.pageTo(5);
        pageView.pageTo2(5);
        Assert.Equal(["no page", "no page", "no page"], logs.Texts(LogType.Warning));
        // The index is -1 until a first page is set, and refused calls leave it there.
        Assert.Equal((-1, false, 0f), (pageView.CurrentPageIndex, pageView.IsMoving, view.HorizontalNormalizedPosition));
        Assert.Empty(_changes);
    }

    [Fact]
    public void PageToEasesOutAndArrivesAQuarterSecondLaterWhilePageTo2Jumps()
    {
        var (pageView, view) = Make();
        _rig.Driver.Frame();
        pageView.pageTo(2);
        var seen = new List<float>();
        var movingBeforeTheLastFrame = false;
        for (var i = 0; i < 15; i++)
        {
            // Read before the frame runs, so after the loop it tells whether the move was still
            // going after 14 of the 15 frames; together with the check after the loop it pins the
            // arrival to the last one.
            movingBeforeTheLastFrame = pageView.IsMoving;
            _rig.Driver.Frame();
            seen.Add(view.HorizontalNormalizedPosition);
        }
        Assert.Equal(0.5f, seen[^1], 0.0001f);
        Assert.False(pageView.IsMoving);
        Assert.True(movingBeforeTheLastFrame);
        Assert.Equal(seen.Order(), seen);

        pageView.pageTo2(4);
        Assert.Equal(1f, view.HorizontalNormalizedPosition, 0.0001f);
        Assert.Equal([2.0, 4.0], _changes);
    }

    /// <summary>
    /// The expected pages agree with to + (to - from) × sensitivity. From 0.25 to 0.35, sensitivity
    /// 0 stays at 0.35, nearest to 0.25 (page 1), while 1 carries it to 0.45, nearest to 0.5 (page
    /// 2). The first case ends midway between two pages and takes the lower; the last two overshoot
    /// the ends and stay on the end pages.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.375f, 0f, 1)]
    [InlineData(0.25f, 0.35f, 0f, 1)]
    [InlineData(0.25f, 0.35f, 1f, 2)]
    [InlineData(0.9f, 0.95f, 4f, 4)]
    [InlineData(0.1f, 0.05f, 4f, 0)]
    public void ADragEndSnapsToTheNearestPageOfWhereItsMomentumCarries(float from, float to, float sensitivity, int page)
    {
        var (pageView, view) = Make();
        pageView.sensitivity = sensitivity;
        Drag(pageView, view, from, to);
        _rig.Driver.Advance(0.3);
        Assert.Equal(page, pageView.CurrentPageIndex);
        Assert.Equal(pageView.PagePositions[page], view.HorizontalNormalizedPosition, 0.0001f);
    }

    [Fact]
    public void TheHandlerHearsOnlyNewPagesAndTheFirstSnapAlways()
    {
        var (pageView, view) = Make();
        Drag(pageView, view, 0f, 0.05f);
        _rig.Driver.Advance(0.3);
        Drag(pageView, view, 0f, 0.1f);
        _rig.Driver.Advance(0.3);
        Drag(pageView, view, 0f, 0.2f);
        // The first snap reports page 0 because the index was still -1, the second lands on page 0
        // again and is silent, and the third reports page 1 from OnEndDrag itself, with no frame
        // run after it.
        Assert.Equal([0.0, 1.0], _changes);
    }

    /// <summary>Page 0 holds a vertical list of its own, with the nested handler.</summary>
    private (PageView Pages, RectTransform PagesContent, RectTransform ListContent) MakeNested()
    {
        var (pageView, view) = Make();
        var (list, listContent) = UiRig.ScrollArea(view.Content!.SceneObject.Children[0], "List", Vector2.Zero, new Vector2(400f, 500f), vertical: true);
        listContent.AnchorMin = listContent.AnchorMax = listContent.Pivot = new Vector2(0.5f, 1f);
        listContent.SizeDelta = new Vector2(400f, 3000f);
        // Starts the list 250 into its 2500 of travel (3000 - 500), so it has room to move either
        // way.
        listContent.AnchoredPosition = new Vector2(0f, 250f);
        var nested = list.SceneObject.AddComponent<NestedScrollRect>();
        Assert.Same(view, nested.anotherScrollRect);
        Assert.Same(pageView, nested.autotherPageView);
        _rig.Driver.Frame();
        return (pageView, view.Content!, listContent);
    }

    [Fact]
    public void ADragThirtyDegreesFromVerticalScrollsTheInnerListAndFreezesThePages()
    {
        var (pageView, pagesContent, listContent) = MakeNested();
        var start = listContent.AnchoredPosition.Y;
        var angle = 30f * MathF.PI / 180f;
        var from = new Vector2(360f, 800f);
        _rig.Input.PressPointer(from);
        _rig.Driver.Frame();
        var pagesX = 0f;
        for (var i = 1; i <= 6; i++)
        {
            // The angle is measured from the vertical and input Y grows downwards, so each step
            // goes 20 right and about 35 up, some 208 up in total.
            _rig.Input.MovePointer(from + new Vector2(MathF.Sin(angle), -MathF.Cos(angle)) * 40f * i);
            _rig.Driver.Frame();
            // The first movement reaches both views; from then on only the list moves.
            if (i == 1)
                pagesX = pagesContent.AnchoredPosition.X;
            Assert.Equal(pagesX, pagesContent.AnchoredPosition.X);
        }
        _rig.Input.ReleasePointer();
        _rig.Driver.Advance(0.4);

        Assert.True(listContent.AnchoredPosition.Y - start > 150f, $"the list moved {listContent.AnchoredPosition.Y - start}");
        Assert.Equal(0, pageView.CurrentPageIndex);
        Assert.Equal(0f, pagesContent.AnchoredPosition.X, 0.01f);
    }

    [Fact]
    public void ADragEightyDegreesFromVerticalTurnsThePage()
    {
        var (pageView, pagesContent, listContent) = MakeNested();
        var start = listContent.AnchoredPosition.Y;
        var angle = 80f * MathF.PI / 180f;
        var from = new Vector2(600f, 640f);
        _rig.Drag(from, from + new Vector2(-MathF.Sin(angle), -MathF.Cos(angle)) * 350f, 7);
        _rig.Driver.Advance(0.4);

        Assert.Equal(1, pageView.CurrentPageIndex);
        Assert.Equal(-500f, pagesContent.AnchoredPosition.X, 0.5f);
        // The drag rises about 61 in total, and one of seven equal steps is about 8.7, so the
        // limit of 15 allows for a first movement that reaches both views but not for a list that
        // keeps following.
        Assert.True(MathF.Abs(listContent.AnchoredPosition.Y - start) < 15f, $"the list moved {listContent.AnchoredPosition.Y - start}");
    }
}
