using Vemo.Engine.Scene;

namespace VemoApp;

public static partial class UIHelper
{
    public static void BindClickEvent(SceneObject? go, ClickTriggerListener.VoidDelegate? luafunc)
    {
        if (go is not null && luafunc is not null)
            ClickTriggerListener.Get(go).onClick = luafunc;
    }

    public static void BindDownEvent(SceneObject? go, EventTriggerListener.VoidDelegate? luafunc)
    {
        if (go is not null && luafunc is not null)
            EventTriggerListener.Get(go).onDown = luafunc;
    }

    public static void BindUpEvent(SceneObject? go, EventTriggerListener.VoidDelegate? luafunc)
    {
        if (go is not null && luafunc is not null)
            EventTriggerListener.Get(go).onUp = luafunc;
    }

    public static void BindDragEvent(SceneObject? go, DragTriggerListener.VoidDelegate? luafunc)
    {
        if (go is not null && luafunc is not null)
            DragTriggerListener.Get(go).onDrag = luafunc;
    }

    public static void BindDragBeginEvent(SceneObject? go, DragTriggerListener.VoidDelegate? luafunc)
    {
        if (go is not null && luafunc is not null)
            DragTriggerListener.Get(go).onDragBegin = luafunc;
    }

    public static void BindDragEndEvent(SceneObject? go, DragTriggerListener.VoidDelegate? luafunc)
    {
        if (go is not null && luafunc is not null)
            DragTriggerListener.Get(go).onDragEnd = luafunc;
    }
}
