using System.Collections;
using System.Numerics;
using Vemo.Engine.Logging;
using Vemo.Engine.Scene;
using Vemo.Engine.Tasks;
using Vemo.Engine.Ui;
using Vemo.Scripting;

namespace VemoApp;

/// <summary>
/// A long list or grid of data items inside a scroll view that keeps only a window of <see cref="viewCount"/> lines
/// of item objects alive. Items are placed by data index; when the view crosses a line boundary, items that leave the
/// window go to a first-in-first-out reuse queue and come back for the indexes that enter it, and the fill function is
/// called for every item placed. Main thread only: the scripts, the scroll listener and the delayed resize task all
/// run there.
/// </summary>
public sealed partial class TableView : Behaviour
{
    [LuaExposed]
    public Arrangement arrangement = Arrangement.Vertical;

    /// <summary>The fill function, called with the item object and its data index for every item placed.</summary>
    [LuaExposed]
    public Action<SceneObject, int>? SetItemCall;

    /// <summary>Items per line: columns of a vertical list, rows of a horizontal one.</summary>
    [LuaExposed]
    public int maxPerLine = 1;

    [LuaExposed]
    public float cellWidthSpace;

    [LuaExposed]
    public float cellHeightSpace;

    /// <summary>Lines kept alive.</summary>
    [LuaExposed]
    public int viewCount = 5;

    [LuaExposed]
    public ScrollView? scrollRect;

    [LuaExposed]
    public RectTransform? content;

    [LuaExposed]
    public SceneObject? itemTemplate;

    /// <summary>Taken from the template's size by the argument check.</summary>
    [LuaExposed]
    public float cellWidth = 200f;

    [LuaExposed]
    public float cellHeight = 200f;

    [LuaExposed]
    public int dataCount;

    /// <summary>First line of the current window.</summary>
    [LuaExposed]
    public int curScrollPerLineIndex = -1;

    /// <summary>Vertical start offset of a horizontal list.</summary>
    [LuaExposed]
    public float offy;

    /// <summary>Live items, in creation order.</summary>
    public readonly List<TableViewItem> listItem = new();

    /// <summary>Spare items waiting for reuse, oldest first.</summary>
    public readonly Queue<TableViewItem> unUseItem = new();

    private Action<Vector2>? _scrollListener;

    [LuaExposed]
    public void InitTableView(ScrollView rect, RectTransform cont, SceneObject template)
    {
        scrollRect = rect;
        content = cont;
        itemTemplate = template;
        CheckArgeIsNull();
    }

    [LuaExposed]
    public void onSetItemCall(Action<SceneObject, int>? callback) => SetItemCall = callback;

    /// <summary>True (after logging what is missing) when the content, scroll view or template is not set; otherwise takes the cell size.</summary>
    [LuaExposed]
    public bool CheckArgeIsNull()
    {
        if (content is null)
        {
            Log.Error("content null");
            return true;
        }
        if (scrollRect is null)
        {
            Log.Error("scrollRect null");
            return true;
        }
        if (itemTemplate is null)
        {
            Log.Error($"TableView '{SceneObject.Name}': the item template is null");
            return true;
        }
        var size = TemplateSize(itemTemplate);
        cellWidth = size.X;
        cellHeight = size.Y;
        offy = (content.Rect.Height - cellHeight) * 0.5f - 5f;
        return false;
    }

    /// <summary>First fill: sizes the content, shows the first window and starts listening to the scroll view.</summary>
    [LuaExposed]
    public void InitList(int dataCount)
    {
        if (CheckArgeIsNull() || dataCount <= 0)
            return;
        SetDataCount(dataCount);
        unUseItem.Clear();
        listItem.Clear();
        SetUpdateContentSize();
        SetUpdateRectItem(0);
        scrollRect!.OnValueChanged.RemoveAllListeners();
        scrollRect.OnValueChanged.AddListener(_scrollListener ??= OnValueChanged);
        StartTask(StartContinue());
    }

    /// <summary>Refills with a new data count: live item objects are destroyed and the first window is made again.</summary>
    [LuaExposed]
    public void ReLoad(int dataCount)
    {
        for (var i = listItem.Count - 1; i >= 0; i--)
        {
            var item = listItem[i];
            listItem.RemoveAt(i);
            item.SceneObject.Destroy();
        }
        SetDataCount(dataCount);
        unUseItem.Clear();
        SetUpdateRectItem(0);
        StartTask(StartContinue());
    }

    /// <summary>Inserts a data item; live items at or after it are renumbered in place.</summary>
    [LuaExposed]
    public void AddItem(int dataIndex)
    {
        if (dataIndex < 0 || dataIndex > dataCount)
            return;
        if (!LastItemIsLive())
        {
            dataCount++;
            return;
        }
        dataCount++;
        foreach (var item in listItem)
        {
            if (item.Index >= dataIndex)
                item.Index++;
        }
        SetUpdateRectItem(GetCurScrollPerLineIndex());
    }

    /// <summary>Removes a data item; its object is kept as a spare while the list is longer than what is live, else destroyed.</summary>
    [LuaExposed]
    public void DelItem(int dataIndex)
    {
        if (dataIndex < 0 || dataIndex >= dataCount)
            return;
        var liveBefore = listItem.Count;
        var keepSpare = liveBefore < dataCount;
        dataCount--;
        for (var i = listItem.Count - 1; i >= 0; i--)
        {
            var item = listItem[i];
            if (item.Index == dataIndex)
            {
                listItem.RemoveAt(i);
                if (keepSpare)
                {
                    item.Index = -1;
                    unUseItem.Enqueue(item);
                }
                else
                {
                    item.SceneObject.Destroy();
                }
            }
            else if (item.Index > dataIndex)
            {
                item.Index--;
            }
        }
        SetUpdateRectItem(GetCurScrollPerLineIndex());
    }

    /// <summary>The position of the object's item in the live list (not its data index), or -1.</summary>
    [LuaExposed]
    public int IndexOf(SceneObject? itemObj)
    {
        var item = itemObj?.GetComponent<TableViewItem>();
        return item is null ? -1 : listItem.IndexOf(item);
    }

    /// <summary>Sets the data count and anchors the content at the edge the list grows from.</summary>
    [LuaExposed]
    public void SetDataCount(int count)
    {
        if (count == dataCount)
            return;
        dataCount = count;
        if (content is not null)
            Anchor(content);
    }

    /// <summary>Sizes the content along the scroll direction to hold every line.</summary>
    [LuaExposed]
    public void SetUpdateContentSize()
    {
        if (content is null)
            return;
        var lines = (int)MathF.Ceiling(dataCount / (float)maxPerLine);
        var size = content.SizeDelta;
        if (arrangement == Arrangement.Vertical)
            size.Y = cellHeightSpace * (lines - 1) + cellHeight * lines;
        else
            size.X = cellWidthSpace * (lines - 1) + cellWidth * lines;
        content.SizeDelta = size;
    }

    /// <summary>The line the content is scrolled to.</summary>
    [LuaExposed]
    public int GetCurScrollPerLineIndex()
    {
        if (content is null)
            return 0;
        var position = content.AnchoredPosition;
        return arrangement == Arrangement.Vertical
            ? (int)MathF.Floor(MathF.Abs(position.Y) / (cellHeight + cellHeightSpace))
            : (int)MathF.Floor(MathF.Abs(position.X) / (cellWidth + cellWidthSpace));
    }

    /// <summary>The local position of a data index's cell inside the content.</summary>
    [LuaExposed]
    public Vector3 GetLocalPositionByIndex(int index)
    {
        var major = index / maxPerLine;
        var minor = index % maxPerLine;
        return arrangement == Arrangement.Vertical
            ? new Vector3((cellWidth + cellWidthSpace) * minor, -(cellHeight + cellHeightSpace) * major, 0f)
            : new Vector3((cellWidth + cellWidthSpace) * major, offy - (cellHeight + cellHeightSpace) * minor, 0f);
    }

    /// <summary>The delayed resize: the content is sized again a second after a fill.</summary>
    private IEnumerator StartContinue()
    {
        yield return new WaitSeconds(1f);
        SetUpdateContentSize();
    }

    private static Vector2 TemplateSize(SceneObject template) =>
        template.Transform is RectTransform rect ? rect.Rect.Size : Vector2.Zero;
}
