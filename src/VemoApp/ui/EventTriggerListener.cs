using Vemo.Engine.Scene;
using Vemo.Engine.Ui;
using Vemo.Scripting;

namespace VemoApp;

/// <summary>
/// Calls its functions with its object and the pointer's screen position on click, press, enter, exit and release;
/// selection and the per-frame update while selected pass the object with a position of (0, 0).
/// </summary>
public sealed class EventTriggerListener : Behaviour, IPointerClickHandler, IPointerDownHandler, IPointerEnterHandler,
    IPointerExitHandler, IPointerUpHandler, ISelectHandler, IUpdateSelectedHandler
{
    public delegate void VoidDelegate(SceneObject go, float x, float y);

    [LuaExposed]
    public VoidDelegate? onClick;

    [LuaExposed]
    public VoidDelegate? onDown;

    [LuaExposed]
    public VoidDelegate? onEnter;

    [LuaExposed]
    public VoidDelegate? onExit;

    [LuaExposed]
    public VoidDelegate? onUp;

    [LuaExposed]
    public VoidDelegate? onSelect;

    [LuaExposed]
    public VoidDelegate? onUpdateSelect;

    /// <summary>The object's listener, added when it has none.</summary>
    [LuaExposed]
    public static EventTriggerListener Get(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.GetComponent<EventTriggerListener>() ?? go.AddComponent<EventTriggerListener>();
    }

    /// <summary>Called on the main thread in the input phase; so are all the handlers below.</summary>
    [LuaExposed]
    public void OnPointerClick(PointerEventData eventData) => Call(onClick, eventData);

    [LuaExposed]
    public void OnPointerDown(PointerEventData eventData) => Call(onDown, eventData);

    [LuaExposed]
    public void OnPointerEnter(PointerEventData eventData) => Call(onEnter, eventData);

    [LuaExposed]
    public void OnPointerExit(PointerEventData eventData) => Call(onExit, eventData);

    [LuaExposed]
    public void OnPointerUp(PointerEventData eventData) => Call(onUp, eventData);

    [LuaExposed]
    public void OnSelect(BaseEventData eventData) => onSelect?.Invoke(SceneObject, 0f, 0f);

    [LuaExposed]
    public void OnUpdateSelected(BaseEventData eventData) => onUpdateSelect?.Invoke(SceneObject, 0f, 0f);

    private void Call(VoidDelegate? handler, PointerEventData eventData) => handler?.Invoke(SceneObject, eventData.Position.X, eventData.Position.Y);
}
