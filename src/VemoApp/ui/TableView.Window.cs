using System.Numerics;
using Vemo.Engine.Logging;
using Vemo.Engine.Scene;
using Vemo.Engine.Ui;
using Vemo.Scripting;

namespace VemoApp;

public sealed partial class TableView
{
    // Which indexes of the window being moved to have a live item, from _windowFirst on: one pass over the live items
    // instead of a search per index. Main thread only.
    private bool[] _shown = [];
    private int _windowFirst;

    /// <summary>
    /// Moves the window to start at line <paramref name="scrollPerLineIndex"/>: items outside it become spares, and every
    /// index inside it below the data count that no live item shows gets an item.
    /// </summary>
    [LuaExposed]
    public void SetUpdateRectItem(int scrollPerLineIndex)
    {
        if (scrollPerLineIndex < 0)
            return;
        curScrollPerLineIndex = scrollPerLineIndex;
        var first = scrollPerLineIndex * maxPerLine;
        var end = (scrollPerLineIndex + viewCount) * maxPerLine;
        _windowFirst = first;
        if (_shown.Length < end - first)
            _shown = new bool[end - first];
        Array.Clear(_shown, 0, end - first);
        for (var i = listItem.Count - 1; i >= 0; i--)
        {
            var item = listItem[i];
            if (item.Index < first || item.Index >= end)
            {
                item.Index = -1;
                unUseItem.Enqueue(item);
                listItem.RemoveAt(i);
            }
            else
            {
                _shown[item.Index - first] = true;
            }
        }
        for (var dataIndex = first; dataIndex < end; dataIndex++)
        {
            if (dataIndex < dataCount && !IsExistDataByDataIndex(dataIndex))
                CreateItem(dataIndex);
        }
    }

    /// <summary>The scroll listener: item work happens only when the view crosses a line boundary.</summary>
    private void OnValueChanged(Vector2 position)
    {
        if (arrangement == Arrangement.Horizontal ? position.X <= 0f || position.X >= 1f : position.Y >= 1f || position.Y <= 0f)
            return;
        var line = GetCurScrollPerLineIndex();
        if (line != curScrollPerLineIndex)
            SetUpdateRectItem(line);
    }

    private void CreateItem(int dataIndex)
    {
        TableViewItem? item;
        if (unUseItem.Count == 0)
        {
            var obj = AddChild(itemTemplate, content);
            if (obj is null)
                return;
            item = obj.GetComponent<TableViewItem>() ?? obj.AddComponent<TableViewItem>();
        }
        else
        {
            item = unUseItem.Dequeue();
        }
        item.Index = dataIndex;
        SetPostion(item);
        listItem.Add(item);
        _shown[dataIndex - _windowFirst] = true;
    }

    private void SetPostion(TableViewItem item)
    {
        if (item.Index < 0)
            return;
        if (item.Transform is RectTransform rect)
            Anchor(rect);
        item.Transform.LocalPosition = GetLocalPositionByIndex(item.Index);
        if (SetItemCall is null)
            return;
        item.SceneObject.Name = TableViewItemNames.For(item.Index);
        SetItemCall(item.SceneObject, item.Index);
    }

    private static SceneObject? AddChild(SceneObject? template, RectTransform? parent)
    {
        if (template is null || parent is null)
        {
            Log.Error($"TableView.AddChild: template {template?.Name ?? "null"}, parent {parent?.SceneObject.Name ?? "null"}");
            return null;
        }
        var obj = SceneObject.Instantiate(template, parent.SceneObject, worldPositionStays: false);
        obj.SetActive(true);
        return obj;
    }

    /// <summary>Whether a live item shows the index; valid for indexes of the window being moved to.</summary>
    private bool IsExistDataByDataIndex(int dataIndex) => _shown[dataIndex - _windowFirst];

    private bool LastItemIsLive()
    {
        foreach (var item in listItem)
        {
            if (item.Index >= dataCount - 1)
                return true;
        }
        return false;
    }

    /// <summary>Anchors and pivots a rectangle at the edge the list grows from: top centre, or left middle.</summary>
    private void Anchor(RectTransform rect)
    {
        var corner = arrangement == Arrangement.Vertical ? new Vector2(0.5f, 1f) : new Vector2(0f, 0.5f);
        rect.AnchorMin = corner;
        rect.AnchorMax = corner;
        rect.Pivot = corner;
    }
}
