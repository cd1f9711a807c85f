using System.Globalization;
using System.Numerics;
using Vemo.Engine;
using Vemo.Engine.Mathematics;
using Vemo.Engine.Scene;
using Vemo.Engine.Ui;
using VemoApp;

namespace Vemo.Desktop.Scenes;

/// <summary>
/// The developer scene <c>--scene table-view</c>: 100,000 items in a three-column grid that recycles its item objects.
/// Drag or wheel the list; the line under the title says which lines are live and how many item objects exist.
/// </summary>
public static class TableViewScene
{
    public const string Name = "table-view";
    public const int ItemCount = 100_000;
    public const int Columns = 3;

    public static readonly Vector2 ListPosition = new(0f, -50f);
    public static readonly Vector2 ListSize = new(660f, 1000f);
    public static readonly Vector2 CellSize = new(200f, 110f);
    public const float Gap = 10f;

    public static readonly Color ListColor = Color.FromBytes(0x10, 0x16, 0x20);
    public static readonly Color CellEven = Color.FromBytes(0x37, 0x47, 0x4F);
    public static readonly Color CellOdd = Color.FromBytes(0x45, 0x5A, 0x64);
    public static readonly Color CellTenth = Color.FromBytes(0x1E, 0x88, 0xE5);

    public static void Build(EngineLoop loop)
    {
        var root = ScenePanel.Canvas(loop, "Table view: 100,000 items", "Drag or wheel the grid; only one window of item objects exists.");
        var status = ScenePanel.Label(root, "Status", new Vector2(0f, 495f), new Vector2(680f, 40f), string.Empty, 24, ScenePanel.Accent);

        var (view, content) = ScenePanel.ScrollArea(root, "List", ListPosition, ListSize, vertical: true, ListColor);
        view.DecelerationRate = 0.5f;
        var table = view.SceneObject.AddComponent<TableView>();
        table.maxPerLine = Columns;
        table.cellWidthSpace = Gap;
        table.cellHeightSpace = Gap;
        // The window covers the viewport plus one line, so a partly shown line at each edge is always filled.
        table.viewCount = (int)MathF.Ceiling(ListSize.Y / (CellSize.Y + Gap)) + 1;
        table.InitTableView(view, content, Template());
        table.onSetItemCall(Fill);
        table.InitList(ItemCount);
        // Column 0 stands at the content's centre; move the content so the three columns are centred instead.
        content.AnchoredPosition = new Vector2(-(CellSize.X + Gap), 0f);
        status.SceneObject.AddComponent<TableViewStatus>().Table = table;
    }

    private static SceneObject Template()
    {
        var cell = ScenePanel.Panel(null, "Cell", Vector2.Zero, CellSize, CellEven);
        var label = ScenePanel.Label(cell.SceneObject, "Label", new Vector2(0f, 12f), CellSize, string.Empty, 30, Color.White);
        label.Alignment = TextAnchor.MiddleCenter;
        ScenePanel.Label(cell.SceneObject, "Line", new Vector2(0f, -30f), new Vector2(CellSize.X, 30f), string.Empty, 18, ScenePanel.Soft);
        return cell.SceneObject;
    }

    private static void Fill(SceneObject item, int index)
    {
        item.GetComponent<Image>()!.Color = index % 10 == 0 ? CellTenth : (index / Columns) % 2 == 0 ? CellEven : CellOdd;
        item.FindChild("Label")!.GetComponent<Text>()!.Value = "#" + (index + 1).ToString("N0", CultureInfo.InvariantCulture);
        item.FindChild("Line")!.GetComponent<Text>()!.Value = "line " + (index / Columns + 1).ToString("N0", CultureInfo.InvariantCulture);
    }

    /// <summary>Shows which lines the table keeps alive and how many item objects it has made.</summary>
    private sealed class TableViewStatus : Behaviour
    {
        private int _shownLine = -2;
        private int _shownObjects = -1;

        public TableView? Table { get; set; }

        protected override void OnUpdate()
        {
            var table = Table;
            var text = SceneObject.GetComponent<Text>();
            if (table is null || text is null)
                return;
            var objects = table.content?.SceneObject.Children.Count ?? 0;
            if (table.curScrollPerLineIndex == _shownLine && objects == _shownObjects)
                return;
            _shownLine = table.curScrollPerLineIndex;
            _shownObjects = objects;
            var lines = (ItemCount + Columns - 1) / Columns;
            text.Value = string.Create(CultureInfo.InvariantCulture,
                $"lines {_shownLine + 1:N0}–{Math.Min(lines, _shownLine + table.viewCount):N0} of {lines:N0} · {objects} item objects");
        }
    }
}
