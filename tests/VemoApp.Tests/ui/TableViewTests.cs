/*
 * Tests TableView, which shows a long list through a small set of cell objects that are reused as
 * the content scrolls. Make wires a table to a scroll area and a cell template, and its fill
 * function records the name and index of each cell it is handed. The tests then call InitList,
 * ReLoad, AddItem or DelItem, or move the content and run a frame, and compare the live indexes,
 * the child objects and the recorded fills. A cell is 50 high in a 500 viewport, but the window
 * holds five lines, not ten.
 */
using System.Numerics;
using Vemo.Engine.Logging;
using Vemo.Engine.Scene;
using Vemo.Engine.Ui;
using VemoApp.Tests.Support;

namespace VemoApp.Tests.Ui;

public class TableViewTests : HostStaticsTest
{
    private readonly UiRig _rig = new();
    private readonly List<(string Name, int Index)> _filled = new();

    public override void Dispose()
    {
        _rig.Dispose();
        base.Dispose();
    }

    /// <summary>A table view over a 600 × 500 viewport with 100 × 50 cells, the fill function recording what it is given.</summary>
    private (TableView Table, ScrollView View, RectTransform Content) Make(Arrangement arrangement = Arrangement.Vertical, int perLine = 1, bool fill = true)
    {
        var (view, content) = UiRig.ScrollArea(_rig.Canvas, "List", Vector2.Zero, new Vector2(600f, 500f), arrangement == Arrangement.Vertical);
        var table = view.SceneObject.AddComponent<TableView>();
        table.arrangement = arrangement;
        table.maxPerLine = perLine;
        // The fill function is registered separately and before InitList, because InitList fills
        // the first window at once.
        table.InitTableView(view, content, UiRig.Cell(new Vector2(100f, 50f)));
        if (fill)
            table.onSetItemCall((obj, index) => _filled.Add((obj.Name, index)));
        return (table, view, content);
    }

    /// <summary>
    /// Sorted so that comparisons do not depend on the order in which reused items sit in listItem.
    /// </summary>
    private static int[] LiveIndexes(TableView table) => table.listItem.Select(i => i.Index).Order().ToArray();

    [Fact]
    public void TheFirstWindowIsNamedAndScrollingOneLineReusesTheOldestItem()
    {
        var (table, _, content) = Make();
        table.InitList(100);
        Assert.Equal([("00", 0), ("01", 1), ("02", 2), ("03", 3), ("04", 4)], _filled);
        Assert.Equal(5, content.SceneObject.Children.Count);
        var first = table.listItem.Single(i => i.Index == 0).SceneObject;
        _rig.Driver.Frame();

        _filled.Clear();
        content.AnchoredPosition = new Vector2(0f, 51f);
        _rig.Driver.Frame();

        Assert.Equal([("05", 5)], _filled);
        Assert.Equal([1, 2, 3, 4, 5], LiveIndexes(table));
        Assert.Same(first, table.listItem.Single(i => i.Index == 5).SceneObject);
        Assert.Equal(new Vector3(0f, -250f, 0f), first.Transform.LocalPosition);
        Assert.Equal(5, content.SceneObject.Children.Count);
        Assert.Equal(1, table.curScrollPerLineIndex);
    }

    [Theory]
    [InlineData(Arrangement.Vertical, 3, 4, 110f, -60f)]
    [InlineData(Arrangement.Vertical, 3, 2, 220f, 0f)]
    [InlineData(Arrangement.Horizontal, 2, 3, 110f, 160f)]
    [InlineData(Arrangement.Horizontal, 2, 0, 0f, 220f)]
    public void CellsStandAtTheirGridPlace(Arrangement arrangement, int perLine, int index, float x, float y)
    {
        var (table, _, content) = Make(arrangement, perLine);
        table.cellWidthSpace = 10f;
        table.cellHeightSpace = 10f;
        // A 500-high content: offy = (500 - 50) / 2 - 5 = 220.
        Assert.Equal(220f, table.offy);
        Assert.Equal(new Vector3(x, y, 0f), table.GetLocalPositionByIndex(index));

        // The same place is now checked on a real cell; the index must lie in the first window, or
        // no live item would have it.
        table.InitList(20);
        var item = table.listItem.Single(i => i.Index == index).Transform;
        Assert.Equal(new Vector3(x, y, 0f), item.LocalPosition);
        var corner = arrangement == Arrangement.Vertical ? new Vector2(0.5f, 1f) : new Vector2(0f, 0.5f);
        Assert.Equal((corner, corner, corner), (content.AnchorMin, content.AnchorMax, content.Pivot));
    }

    [Fact]
    public void TheContentHoldsEveryLineAndIsSizedAgainOneSecondAfterARefill()
    {
        var (table, _, content) = Make(perLine: 3);
        table.cellHeightSpace = 10f;
        table.InitList(10);
        // Four lines: 4 × 50 + 3 × 10.
        Assert.Equal(230f, content.SizeDelta.Y);

        // 31 cells at three per line need 11 lines, the last holding a single cell. Checking at
        // 0.9 s and again at 1.1 s brackets the one-second delay before the content is sized
        // again.
        table.ReLoad(31);
        _rig.Driver.Advance(0.9);
        Assert.Equal(230f, content.SizeDelta.Y);
        _rig.Driver.Advance(0.2);
        Assert.Equal(11 * 50f + 10 * 10f, content.SizeDelta.Y);
    }

    [Fact]
    public void PositionsAtOrBeyondEitherEndNeverMoveTheWindow()
    {
        var (table, view, content) = Make();
        // Lets the content stay at positions outside its range, which the loop below needs.
        view.MovementType = MovementType.Unrestricted;
        table.InitList(100);
        _rig.Driver.Frame();
        // 100 × 50 = 5000 high in a 500 viewport: 4500 is the bottom end, beyond it the position is below 0.
        foreach (var y in new[] { 4500f, 4800f, -120f })
        {
            content.AnchoredPosition = new Vector2(0f, y);
            _rig.Driver.Frame();
            Assert.Equal(0, table.curScrollPerLineIndex);
        }
        content.AnchoredPosition = new Vector2(0f, 4400f);
        _rig.Driver.Frame();
        Assert.Equal(88, table.curScrollPerLineIndex);
        Assert.Equal([88, 89, 90, 91, 92], LiveIndexes(table));
    }

    [Fact]
    public void AnEmptyFillDoesNothingAndAnEmptyRefillDestroysEveryItem()
    {
        var (table, _, content) = Make();
        table.InitList(0);
        Assert.Empty(content.SceneObject.Children);
        Assert.Equal(-1, table.curScrollPerLineIndex);

        table.InitList(3);
        table.ReLoad(0);
        // Runs a frame before looking, so that the destroyed objects have left the hierarchy.
        _rig.Driver.Frame();
        Assert.Empty(table.listItem);
        Assert.Empty(content.SceneObject.Children);
    }

    [Fact]
    public void DeletingKeepsTheObjectAsASpareOnlyWhileTheListIsLongerThanTheWindow()
    {
        var (table, _, content) = Make();
        table.InitList(3);
        var removed = table.listItem.Single(i => i.Index == 1).SceneObject;
        // Three entries are fewer than the five of the window, so no index can enter to use a
        // spare. The object is destroyed and the item at 2 becomes 1.
        table.DelItem(1);
        _rig.Driver.Frame();
        Assert.True(removed.IsDestroyed);
        Assert.Equal([0, 1], LiveIndexes(table));
        Assert.Equal(2, table.dataCount);

        table.ReLoad(100);
        _rig.Driver.Frame();
        var spare = table.listItem.Single(i => i.Index == 2);
        // 99 entries remain, more than the window holds. Items 3 and 4 become 2 and 3, which
        // leaves index 4 to be filled by the freed item.
        table.DelItem(2);
        Assert.False(spare.SceneObject.IsDestroyed);
        // The spare came straight back for the index that entered the window; the others were renumbered in place.
        Assert.Same(spare, table.listItem.Single(i => i.Index == 4));
        Assert.Equal([0, 1, 2, 3, 4], LiveIndexes(table));
        Assert.Equal(5, content.SceneObject.Children.Count);

        // With 99 entries the last valid index is 98, so both calls are ignored.
        table.DelItem(99);
        table.DelItem(-1);
        Assert.Equal(99, table.dataCount);
    }

    [Fact]
    public void InsertingRenumbersLiveItemsOnlyWhileTheLastDataItemIsOnScreen()
    {
        var (table, _, _) = Make();
        table.InitList(100);
        // An index equal to the count appends. The new entry is far below the window, so the live
        // items keep their numbers.
        table.AddItem(100);
        Assert.Equal(101, table.dataCount);
        Assert.Equal([0, 1, 2, 3, 4], LiveIndexes(table));

        table.ReLoad(3);
        var objects = table.listItem.OrderBy(i => i.Index).Select(i => i.SceneObject).ToArray();
        _filled.Clear();
        table.AddItem(1);
        Assert.Equal(4, table.dataCount);
        // The objects were stored in their old order 0, 1, 2, so this shows that the last two
        // moved up by one to make room. Only the inserted entry goes through the fill function.
        Assert.Equal([0, 2, 3], objects.Select(o => o.GetComponent<TableViewItem>()!.Index));
        Assert.Equal([("01", 1)], _filled);

        // The count is 4, so 6 lies past the append position and is refused.
        table.AddItem(6);
        Assert.Equal(4, table.dataCount);
    }

    [Fact]
    public void ItemsAreNamedOnlyWhileAFillFunctionIsSet()
    {
        var (table, _, content) = Make(fill: false);
        table.InitList(2);
        Assert.All(content.SceneObject.Children, c => Assert.Equal("Cell", c.Name));
        Assert.Equal(0, table.IndexOf(content.SceneObject.Children[0]));
        // An object that is not one of the table's cells gives -1.
        Assert.Equal(-1, table.IndexOf(_rig.Canvas));
    }

    [Fact]
    public void MissingReferencesAreNamedAndTheFillDoesNothing()
    {
        using var logs = new LogCapture();
        // Each InitList stops at the first missing reference and logs one error, so supplying the
        // content and then the scroll view brings out the next message in turn.
        var table = SceneObject.Create("Bare", _rig.Canvas).AddComponent<TableView>();
        table.InitList(10);
        table.content = UiRig.Rect(_rig.Canvas, "Content", Vector2.Zero, Vector2.One);
        table.InitList(10);
        table.scrollRect = table.SceneObject.AddComponent<ScrollView>();
        table.InitList(10);
        Assert.Equal(["content null", "scrollRect null", "TableView 'Bare': the item template is null"], logs.Texts(LogType.Error));
        Assert.Empty(table.listItem);
    }

    [Fact]
    public void AFlungGridOfAHundredThousandKeepsOneWindowOfItemObjects()
    {
        var (table, view, content) = Make(perLine: 3);
        view.DecelerationRate = 0.9f;
        table.InitList(100_000);
        var most = 0;
        for (var fling = 0; fling < 40 && table.curScrollPerLineIndex < 33_000; fling++)
        {
            _rig.Drag(new Vector2(360f, 800f), new Vector2(360f, 500f), 3);
            for (var f = 0; f < 20; f++)
            {
                _rig.Driver.Frame();
                most = Math.Max(most, content.SceneObject.Children.Count);
                Assert.Equal(table.listItem.Select(i => i.Index).Distinct().Count(), table.listItem.Count);
                // From first line L the window covers indexes 3L to 3L + 14, five lines of three.
                Assert.All(table.listItem, i => Assert.InRange(i.Index, table.curScrollPerLineIndex * 3, (table.curScrollPerLineIndex + 5) * 3 - 1));
            }
        }
        Assert.True(table.curScrollPerLineIndex > 500, $"the fling reached line {table.curScrollPerLineIndex}");
        // The peak is taken after each frame, so it also shows that scrolling never left more than
        // the 15 objects behind.
        Assert.Equal(15, most);
        Assert.Equal(15, table.listItem.Count);
    }
}
