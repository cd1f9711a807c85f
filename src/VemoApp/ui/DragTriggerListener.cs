using Vemo.Engine.Scene;
using Vemo.Engine.Ui;
using Vemo.Scripting;

namespace VemoApp;

/// <summary>Calls its functions with its object and the pointer's screen position when a drag on it begins, moves and ends.</summary>
public sealed class DragTriggerListener : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public delegate void VoidDelegate(SceneObject go, float x, float y);

    [LuaExposed]
    public VoidDelegate? onDrag;

    [LuaExposed]
    public VoidDelegate? onDragBegin;

    [LuaExposed]
    public VoidDelegate? onDragEnd;

    /// <summary>The object's listener, added when it has none.</summary>
    [LuaExposed]
    public static DragTriggerListener Get(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.GetComponent<DragTriggerListener>() ?? go.AddComponent<DragTriggerListener>();
    }

    /// <summary>Called on the main thread in the input phase once the pointer moved past the drag threshold.</summary>
    [LuaExposed]
    public void OnBeginDrag(PointerEventData eventData) => onDragBegin?.Invoke(SceneObject, eventData.Position.X, eventData.Position.Y);

    /// <summary>Called on the main thread in the input phase for every movement of the drag.</summary>
    [LuaExposed]
    public void OnDrag(PointerEventData eventData) => onDrag?.Invoke(SceneObject, eventData.Position.X, eventData.Position.Y);

    /// <summary>Called on the main thread in the input phase when the drag ends.</summary>
    [LuaExposed]
    public void OnEndDrag(PointerEventData eventData) => onDragEnd?.Invoke(SceneObject, eventData.Position.X, eventData.Position.Y);
}
