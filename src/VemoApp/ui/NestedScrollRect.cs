using System.Numerics;
using Vemo.Engine.Scene;
using Vemo.Engine.Ui;
using Vemo.Scripting;

namespace VemoApp;

/// <summary>
/// For a scroll view inside a page of a <see cref="PageView"/> (or inside another scroll view): every drag is passed
/// on to the enclosing scroll view, and the drag's angle decides which of the two moves — within 45° of vertical the
/// one that scrolls vertically, otherwise the other. Drag start and end also reach the enclosing page view, so it
/// snaps. The enclosing views are found when the component is created. Main thread only.
/// </summary>
public sealed class NestedScrollRect : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>The enclosing scroll view; when not set, the second one up the hierarchy (the first being this one's).</summary>
    [LuaExposed]
    public ScrollView? anotherScrollRect;

    /// <summary>This scroll view scrolls vertically.</summary>
    [LuaExposed]
    public bool thisIsUpAndDown = true;

    private ScrollView? thisScrollRect;

    /// <summary>The enclosing page view; when not set, the first one up the hierarchy, if any.</summary>
    [LuaExposed]
    public PageView? autotherPageView;

    /// <summary>Called on the main thread in the input phase when a drag on the inner view begins.</summary>
    [LuaExposed]
    public void OnBeginDrag(PointerEventData eventData)
    {
        anotherScrollRect?.OnBeginDrag(eventData);
        autotherPageView?.OnBeginDrag(eventData);
    }

    /// <summary>Called on the main thread in the input phase for every movement: lets the view of the drag's direction move.</summary>
    [LuaExposed]
    public void OnDrag(PointerEventData eventData)
    {
        anotherScrollRect?.OnDrag(eventData);
        var delta = eventData.Delta;
        if (delta == Vector2.Zero)
            return;
        var cos = Math.Clamp(Vector2.Dot(Vector2.Normalize(delta), new Vector2(0f, 1f)), -1f, 1f);
        var angle = MathF.Acos(cos) * 180f / MathF.PI;
        var vertical = angle <= 45f || angle >= 135f;
        if (thisScrollRect is not null)
            thisScrollRect.Enabled = vertical == thisIsUpAndDown;
        if (anotherScrollRect is not null)
            anotherScrollRect.Enabled = vertical != thisIsUpAndDown;
    }

    /// <summary>Called on the main thread in the input phase when the drag ends: both views move again and the page view snaps.</summary>
    [LuaExposed]
    public void OnEndDrag(PointerEventData eventData)
    {
        anotherScrollRect?.OnEndDrag(eventData);
        if (thisScrollRect is not null)
            thisScrollRect.Enabled = true;
        if (anotherScrollRect is not null)
            anotherScrollRect.Enabled = true;
        autotherPageView?.OnEndDrag(eventData);
    }

    /// <summary>Called on the main thread when the component is created: finds its own and the enclosing views.</summary>
    protected override void OnCreate()
    {
        thisScrollRect = SceneObject.GetComponent<ScrollView>();
        anotherScrollRect ??= SecondScrollViewUp();
        autotherPageView ??= SceneObject.GetComponentInParent<PageView>();
    }

    private ScrollView? SecondScrollViewUp()
    {
        var found = 0;
        for (var node = SceneObject; node is not null; node = node.Parent)
        {
            if (node.GetComponent<ScrollView>() is { } view && ++found == 2)
                return view;
        }
        return null;
    }
}
