using Vemo.Engine.Scene;
using Vemo.Engine.Ui;

namespace VemoApp;

/// <summary>
/// Calls its functions with its object and the pointer's screen position on click, press, enter, exit and release;
/// selection and the per-frame update while selected pass the object with a position of (0, 0).
/// </summary>
public sealed class EventTriggerListener : Behaviour, IPointerClickHandler, IPointerDownHandler, IPointerEnterHandler,
    IPointerExitHandler, IPointerUpHandler, ISelectHandler, IUpdateSelectedHandler
{
    public delegate void VoidDelegate(SceneObject go, float x, float y);

    public VoidDelegate? onClick;

    public VoidDelegate? onDown;

    public VoidDelegate? onEnter;

    public VoidDelegate? onExit;

    public VoidDelegate? onUp;

    public VoidDelegate? onSelect;

    public VoidDelegate? onUpdateSelect;

    /// <summary>The object's listener, added when it has none.</summary>
    public static EventTriggerListener Get(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.GetComponent<EventTriggerListener>() ?? go.AddComponent<EventTriggerListener>();
    }

    /// <summary>Called on the main thread in the input phase; so are all the handlers below.</summary>
    public void OnPointerClick(PointerEventData eventData) => Call(onClick, eventData);

    public void OnPointerDown(PointerEventData eventData) => Call(onDown, eventData);

    public void OnPointerEnter(PointerEventData eventData) => Call(onEnter, eventData);

    public void OnPointerExit(PointerEventData eventData) => Call(onExit, eventData);

    public void OnPointerUp(PointerEventData eventData) => Call(onUp, eventData);

    public void OnSelect(BaseEventData eventData) => onSelect?.Invoke(SceneObject, 0f, 0f);

    public void OnUpdateSelected(BaseEventData eventData) => onUpdateSelect?.Invoke(SceneObject, 0f, 0f);

    private void Call(VoidDelegate? handler, PointerEventData eventData) => handler?.Invoke(SceneObject, eventData.Position.X, eventData.Position.Y);
}
