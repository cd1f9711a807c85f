/*
 * Builds a screen for trying out pointer input by hand. Build creates three targets, attaches a
 * click binding, a DragTriggerListener and an EventTriggerListener to them, and has their
 * callbacks write to one shared EventLog. The log keeps a short queue of lines and rewrites its
 * label on each addition. State such as the click count and the tile position lives in closures
 * and in the UI objects, not in fields of the scene class.
 */
using System.Globalization;
using System.Numerics;
using Vemo.Engine;
using Vemo.Engine.Mathematics;
using Vemo.Engine.Scene;
using Vemo.Engine.Ui;
using VemoApp;

namespace Vemo.Desktop.Scenes;

/// <summary>
/// The developer scene <c>--scene listeners</c>: a button counting clicks, a tile that follows a drag, and a pad that
/// reports enter, exit, press, release, click and selection; the log below lists the latest events with the pointer's
/// screen position.
/// </summary>
public static class ListenersScene
{
    public const string Name = "listeners";
    public const int LogLines = 10;

    public static readonly Vector2 ClickPosition = new(-180f, 380f);
    public static readonly Vector2 DragAreaPosition = new(180f, 380f);
    public static readonly Vector2 PadPosition = new(0f, 110f);
    public static readonly Vector2 LogPosition = new(0f, -330f);

    public static readonly Color ClickColor = Color.FromBytes(0x1E, 0x88, 0xE5);
    public static readonly Color TileColor = Color.FromBytes(0x43, 0xA0, 0x47);
    public static readonly Color PadColor = Color.FromBytes(0x8E, 0x24, 0xAA);
    public static readonly Color PadHover = Color.FromBytes(0xAB, 0x47, 0xBC);
    public static readonly Color LogColor = Color.FromBytes(0x10, 0x16, 0x20);

    public static void Build(EngineLoop loop)
    {
        var root = ScenePanel.Canvas(loop, "Input listeners", "Click, drag and hover the three targets.");
        // Created before its background box, so it has to be moved to the end of the siblings
        // below to be drawn over that box.
        var log = new EventLog(ScenePanel.Label(root, "Log", LogPosition, new Vector2(620f, 440f), string.Empty, 26, Color.White, TextAnchor.UpperLeft));
        ScenePanel.Panel(root, "LogBox", LogPosition, new Vector2(660f, 470f), LogColor).RaycastTarget = false;
        log.Text.SceneObject.SetAsLastSibling();

        var clicks = 0;
        var click = ScenePanel.Panel(root, "ClickMe", ClickPosition, new Vector2(260f, 160f), ClickColor);
        var clickLabel = ScenePanel.Label(click.SceneObject, "Label", Vector2.Zero, new Vector2(240f, 150f), "click me\n0 clicks", 28, Color.White);
        UIHelper.BindClickEvent(click.SceneObject, (go, x, y) =>
        {
            clicks++;
            clickLabel.Value = string.Create(CultureInfo.InvariantCulture, $"click me\n{clicks} clicks");
            log.Add("click", go, x, y);
        });

        var area = ScenePanel.Panel(root, "DragArea", DragAreaPosition, new Vector2(260f, 160f), Color.FromBytes(0x26, 0x32, 0x38));
        // The listener sits on the tile alone; the area is just a backdrop and takes no pointer
        // hits.
        area.RaycastTarget = false;
        var tile = ScenePanel.Panel(area.SceneObject, "Tile", Vector2.Zero, new Vector2(90f, 90f), TileColor);
        ScenePanel.Label(tile.SceneObject, "Label", Vector2.Zero, new Vector2(90f, 90f), "drag", 24, Color.White);
        var canvas = root.GetComponent<Vemo.Engine.Ui.Canvas>()!;
        var drag = DragTriggerListener.Get(tile.SceneObject);
        drag.onDragBegin = (go, x, y) => log.Add("drag begin", go, x, y);
        // Moves are not logged, since a single drag would push the other events out of the short
        // log.
        drag.onDrag = (_, x, y) =>
        {
            // The tile's position is relative to the area's centre, so the area's own canvas
            // position is subtracted: canvas point (230, 400) becomes (50, 20). The tile's centre
            // goes to the pointer, whatever part of it was grabbed.
            var point = canvas.ScreenToCanvas(new Vector2(x, y)) - DragAreaPosition;
            // The limits are the area's half size minus the tile's: 130 - 45 = 85 and 80 - 45 =
            // 35. They keep the whole tile inside, so (120, 20) becomes (85, 20). Change them
            // together with either size.
            tile.RectTransform.AnchoredPosition = Vector2.Clamp(point, new Vector2(-85f, -35f), new Vector2(85f, 35f));
        };
        drag.onDragEnd = (go, x, y) => log.Add("drag end", go, x, y);

        var pad = ScenePanel.Panel(root, "Pad", PadPosition, new Vector2(600f, 220f), PadColor);
        ScenePanel.Label(pad.SceneObject, "Label", Vector2.Zero, new Vector2(580f, 200f), "hover, press and click this pad", 28, Color.White);
        var events = EventTriggerListener.Get(pad.SceneObject);
        // Enter and exit form a pair: the hover colour set here lasts until onExit restores
        // PadColor.
        events.onEnter = (go, x, y) =>
        {
            pad.Color = PadHover;
            log.Add("enter", go, x, y);
        };
        events.onExit = (go, x, y) =>
        {
            pad.Color = PadColor;
            log.Add("exit", go, x, y);
        };
        events.onDown = (go, x, y) => log.Add("down", go, x, y);
        events.onUp = (go, x, y) => log.Add("up", go, x, y);
        events.onClick = (go, x, y) => log.Add("click", go, x, y);
        // Selection is logged without a position, so nulls are passed and the line ends after the
        // object's name.
        events.onSelect = (go, _, _) => log.Add("select", go, null, null);
        // Gives the log a first line before any input arrives.
        log.Add("ready", root, null, null);
    }

    /// <summary>The latest events, newest at the bottom.</summary>
    private sealed class EventLog(Text text)
    {
        private readonly Queue<string> _lines = new();

        public Text Text { get; } = text;

        /// <summary>
        /// Pass x and y both set or both null, because x alone decides the format. Coordinates are
        /// rounded to whole numbers in the invariant culture: (12.6, 40.2) is shown as (13, 40).
        /// </summary>
        public void Add(string what, SceneObject go, float? x, float? y)
        {
            var line = x is null
                ? $"{what} · {go.Name}"
                : string.Create(CultureInfo.InvariantCulture, $"{what} · {go.Name} · ({x:0}, {y:0})");
            _lines.Enqueue(line);
            // Trimming follows the enqueue, so the eleventh event drops the first and the label
            // never shows more than LogLines lines.
            while (_lines.Count > LogLines)
                _lines.Dequeue();
            Text.Value = string.Join("\n", _lines);
        }
    }
}
