using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vemo.Engine;
using Vemo.Engine.Mathematics;
using Vemo.Engine.Scene;
using Vemo.Engine.Ui;
using VemoApp;

namespace Vemo.Benchmarks.Ui;

/// <summary>
/// One headless frame of a 100,000-item, three-column table view being flung through its whole length at 60 frames
/// per second (100 layout units a frame, about a line crossed every frame, starting over at the end), against a plain
/// scroll view holding the same 30 item objects that scrolls the same distance a frame within one line, so the same
/// items stay on screen and nothing is recycled. Both lists are images only, coloured by data index. Targets: the
/// table's frame at most 1.3 × the plain one, 0 B allocated per frame after warm-up, and never more than
/// (window lines + 1) × 3 live item objects (checked every frame; a breach throws).
/// </summary>
[MemoryDiagnoser]
public class TableViewFlingBenchmarks
{
    private const int Items = 100_000;
    private const int Columns = 3;
    private const float Step = 100f;
    private static readonly Vector2 ViewSize = new(660f, 1000f);
    private static readonly Vector2 CellSize = new(200f, 110f);
    private const float Gap = 10f;

    private static readonly Color[] Shades = [new(0.22f, 0.28f, 0.31f), new(0.27f, 0.35f, 0.39f), new(0.12f, 0.53f, 0.9f)];

    private HeadlessDriver _tableDriver = null!;
    private HeadlessDriver _plainDriver = null!;
    private TableView _table = null!;
    private RectTransform _tableContent = null!;
    private RectTransform _plainContent = null!;
    private float _tableOffset;
    private float _plainOffset;
    private float _tableEnd;
    private int _liveLimit;

    /// <summary>The most live item objects seen in any frame.</summary>
    public int MostLive { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        var lineHeight = CellSize.Y + Gap;
        var windowLines = (int)MathF.Ceiling(ViewSize.Y / lineHeight);
        _liveLimit = (windowLines + 1) * Columns;

        _tableDriver = new HeadlessDriver();
        var (tableView, tableContent) = List(_tableDriver, "Table");
        _tableContent = tableContent;
        _table = tableView.SceneObject.AddComponent<TableView>();
        _table.maxPerLine = Columns;
        _table.cellWidthSpace = Gap;
        _table.cellHeightSpace = Gap;
        _table.viewCount = windowLines + 1;
        var template = SceneObject.CreateTemplate("Cell");
        template.AddComponent<RectTransform>().SizeDelta = CellSize;
        template.AddComponent<Image>();
        _table.InitTableView(tableView, tableContent, template);
        _table.onSetItemCall(static (item, index) => item.GetComponent<Image>()!.Color = Shades[index % 10 == 0 ? 2 : index / Columns % 2]);
        _table.InitList(Items);
        _tableEnd = tableContent.SizeDelta.Y - ViewSize.Y;

        _plainDriver = new HeadlessDriver();
        var (_, plainContent) = List(_plainDriver, "Plain");
        _plainContent = plainContent;
        plainContent.SizeDelta = tableContent.SizeDelta;
        plainContent.AnchorMin = plainContent.AnchorMax = plainContent.Pivot = new Vector2(0.5f, 1f);
        for (var i = 0; i < _liveLimit; i++)
        {
            var cell = SceneObject.Create($"Cell{i}", plainContent.SceneObject).AddComponent<RectTransform>();
            cell.AnchorMin = cell.AnchorMax = cell.Pivot = new Vector2(0.5f, 1f);
            cell.SizeDelta = CellSize;
            cell.LocalPosition = new Vector3((CellSize.X + Gap) * (i % Columns), -lineHeight * (i / Columns), 0f);
            cell.SceneObject.AddComponent<Image>().Color = Shades[i % 10 == 0 ? 2 : i / Columns % 2];
        }

        // Warm-up: one pass through the whole length, so every pooled object, name and buffer exists.
        for (var f = 0; f < (int)(_tableEnd / Step) + 2; f++)
            TableFrame();
        for (var f = 0; f < 100; f++)
            PlainFrame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// most live item objects in a frame: {MostLive} (limit (window lines + 1) x {Columns} = {_liveLimit})");
        _tableDriver.Dispose();
        _plainDriver.Dispose();
    }

    [Benchmark(Baseline = true)]
    public int PlainScrollViewFrame()
    {
        PlainFrame();
        return _plainContent.SceneObject.Children.Count;
    }

    [Benchmark]
    public int TableViewFrame()
    {
        TableFrame();
        return _table.curScrollPerLineIndex;
    }

    private void TableFrame()
    {
        _tableOffset += Step;
        if (_tableOffset > _tableEnd)
            _tableOffset = 0f;
        _tableContent.AnchoredPosition = new Vector2(-(CellSize.X + Gap), _tableOffset);
        _tableDriver.Frame();
        var live = _table.listItem.Count;
        if (live > MostLive)
            MostLive = live;
        if (live > _liveLimit)
            throw new InvalidOperationException($"{live} live item objects, more than the limit of {_liveLimit}");
    }

    private void PlainFrame()
    {
        _plainOffset = (_plainOffset + Step) % (CellSize.Y + Gap);
        _plainContent.AnchoredPosition = new Vector2(-(CellSize.X + Gap), _plainOffset);
        _plainDriver.Frame();
    }

    private static (ScrollView View, RectTransform Content) List(HeadlessDriver driver, string name)
    {
        EventSystem.For(driver.Loop);
        var root = new SceneObject(name + "Canvas");
        root.AddComponent<Canvas>();
        var viewport = SceneObject.Create(name, root).AddComponent<RectTransform>();
        viewport.SizeDelta = ViewSize;
        viewport.SceneObject.AddComponent<Image>().Color = Color.Black;
        viewport.SceneObject.AddComponent<Mask>();
        var view = viewport.SceneObject.AddComponent<ScrollView>();
        view.Horizontal = false;
        var content = SceneObject.Create("Content", viewport.SceneObject).AddComponent<RectTransform>();
        content.SizeDelta = ViewSize;
        view.Content = content;
        return (view, content);
    }
}
