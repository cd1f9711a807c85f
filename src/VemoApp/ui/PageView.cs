using Vemo.Engine.Logging;
using Vemo.Engine.Scene;
using Vemo.Engine.Ui;
using Vemo.Scripting;

namespace VemoApp;

/// <summary>
/// Turns a horizontal scroll view whose content is a row of view-wide pages into a paged view: a drag ends in an eased
/// snap to the nearest page, <see cref="pageTo"/> animates to a page and <see cref="pageTo2"/> jumps there, and the
/// page-changed handler hears every new page. The page positions are taken once, when the component is created, from
/// the content's children then present. Main thread only.
/// </summary>
public sealed class PageView : Behaviour, IBeginDragHandler, IEndDragHandler
{
    private ScrollView? rect;
    private float targethorizontal;
    private bool isDrag;
    private readonly List<float> posList = new();
    private int currentPageIndex = -1;
    private Action<double>? OnPageChanged;
    private bool stopMove = true;
    private float startTime;
    private float startDragHorizontal;

    /// <summary>Animation speed: the snap ends after 1 / smooting seconds.</summary>
    [LuaExposed]
    public float smooting = 4f;

    /// <summary>How much the movement during a drag carries the snap on (0: only where the drag ended counts).</summary>
    [LuaExposed]
    public float sensitivity;

    [LuaExposed]
    public int CurrentPageIndex => currentPageIndex;

    /// <summary>The normalized position of each page.</summary>
    public IReadOnlyList<float> PagePositions => posList;

    public bool IsMoving => !stopMove;

    [LuaExposed]
    public void onSetPageChanged(Action<double>? callback) => OnPageChanged = callback;

    /// <summary>Animates to a page; an index outside the pages is refused with a warning.</summary>
    [LuaExposed]
    public void pageTo(int index)
    {
        if (!HasPage(index))
            return;
        SetPageIndex(index);
        StartMove(posList[index]);
    }

    /// <summary>Jumps to a page at once.</summary>
    [LuaExposed]
    public void pageTo2(int index)
    {
        if (!HasPage(index))
            return;
        if (rect is not null)
            rect.HorizontalNormalizedPosition = posList[index];
        SetPageIndex(index);
    }

    [LuaExposed]
    public void SetPageIndex(int index)
    {
        if (index == currentPageIndex)
            return;
        currentPageIndex = index;
        OnPageChanged?.Invoke(index);
    }

    /// <summary>Called on the main thread in the input phase when a drag over the view begins (or by a nested list).</summary>
    [LuaExposed]
    public void OnBeginDrag(PointerEventData eventData)
    {
        isDrag = true;
        startDragHorizontal = Position;
    }

    /// <summary>Called on the main thread in the input phase when the drag ends: snaps to the nearest page.</summary>
    [LuaExposed]
    public void OnEndDrag(PointerEventData eventData)
    {
        var position = Position;
        var carried = Math.Clamp(position + (position - startDragHorizontal) * sensitivity, 0f, 1f);
        var nearest = 0;
        for (var i = 1; i < posList.Count; i++)
        {
            if (MathF.Abs(posList[i] - carried) < MathF.Abs(posList[nearest] - carried))
                nearest = i;
        }
        SetPageIndex(nearest);
        StartMove(posList[nearest]);
    }

    /// <summary>Called on the main thread when the component is created: finds its scroll view and measures the pages.</summary>
    protected override void OnCreate()
    {
        rect = SceneObject.GetComponent<ScrollView>();
        posList.Clear();
        var content = rect?.Content;
        var pages = content?.SceneObject.Children.Count ?? 0;
        var viewWidth = (Transform as RectTransform)?.Rect.Width ?? 0f;
        var contentWidth = content?.Rect.Width ?? 0f;
        posList.Add(0f);
        for (var i = 1; i < pages - 1; i++)
            posList.Add(i * viewWidth / (contentWidth - viewWidth));
        posList.Add(1f);
    }

    /// <summary>Called on the main thread every frame: eases towards the target page unless a drag holds the view.</summary>
    protected override void OnUpdate()
    {
        if (isDrag || stopMove || rect is null)
            return;
        startTime += Loop!.Time.DeltaTime;
        var t = startTime * smooting;
        var position = rect.HorizontalNormalizedPosition;
        rect.HorizontalNormalizedPosition = position + (targethorizontal - position) * MathF.Min(1f, t);
        if (t >= 1f)
            stopMove = true;
    }

    private float Position => rect?.HorizontalNormalizedPosition ?? 0f;

    private bool HasPage(int index)
    {
        if (index >= 0 && index < posList.Count)
            return true;
        Log.Warning("no page");
        return false;
    }

    private void StartMove(float target)
    {
        targethorizontal = target;
        isDrag = false;
        startTime = 0f;
        stopMove = false;
        // The scroll view would otherwise coast on the drag's speed and carry the page off its place.
        rect?.StopMovement();
    }
}
