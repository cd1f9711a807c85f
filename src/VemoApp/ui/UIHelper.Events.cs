/*
 * Attaches script callbacks for clicks, presses, releases and drags to scene objects. Each binder
 * asks a listener class for the object's listener through Get and stores the delegate in one of
 * its fields. Click, press and release, and drag use three separate listener classes, so binding
 * one kind leaves the others alone.
 */
using Vemo.Engine.Scene;
using Vemo.Scripting;

namespace VemoApp;

public static partial class UIHelper
{
    /// <summary>
    /// The handler is assigned, not added, so a second bind replaces the first. A null function is
    /// ignored, so passing null does not unbind.
    /// </summary>
    [LuaExposed]
    public static void BindClickEvent(SceneObject? go, ClickTriggerListener.VoidDelegate? luafunc)
    {
        if (go is not null && luafunc is not null)
            ClickTriggerListener.Get(go).onClick = luafunc;
    }

    [LuaExposed]
    public static void BindDownEvent(SceneObject? go, EventTriggerListener.VoidDelegate? luafunc)
    {
        if (go is not null && luafunc is not null)
            EventTriggerListener.Get(go).onDown = luafunc;
    }

    [LuaExposed]
    public static void BindUpEvent(SceneObject? go, EventTriggerListener.VoidDelegate? luafunc)
    {
        if (go is not null && luafunc is not null)
            EventTriggerListener.Get(go).onUp = luafunc;
    }

    [LuaExposed]
    public static void BindDragEvent(SceneObject? go, DragTriggerListener.VoidDelegate? luafunc)
    {
        if (go is not null && luafunc is not null)
            DragTriggerListener.Get(go).onDrag = luafunc;
    }

    /// <summary>
    /// Begin, drag and end handlers sit on the same listener class but are bound independently, in
    /// any order.
    /// </summary>
    [LuaExposed]
    public static void BindDragBeginEvent(SceneObject? go, DragTriggerListener.VoidDelegate? luafunc)
    {
        if (go is not null && luafunc is not null)
            DragTriggerListener.Get(go).onDragBegin = luafunc;
    }

    [LuaExposed]
    public static void BindDragEndEvent(SceneObject? go, DragTriggerListener.VoidDelegate? luafunc)
    {
        if (go is not null && luafunc is not null)
            DragTriggerListener.Get(go).onDragEnd = luafunc;
    }
}
