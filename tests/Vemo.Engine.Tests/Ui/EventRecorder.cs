/*
 * Lets tests observe the order in which the event system calls its handlers. Each handler
 * interface is answered by adding one line to Journal, and several recorders can be given the same
 * list so that their entries interleave in call order. The properties are init-only, so a test
 * builds the recorder first and then passes the instance to AddComponent.
 */
using Vemo.Engine.Scene;
using Vemo.Engine.Ui;

namespace Vemo.Engine.Tests.Ui;

/// <summary>Writes every event it receives to a journal as "tag:event".</summary>
internal sealed class EventRecorder : Behaviour, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerEnterHandler, IPointerExitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, ISelectHandler,
    IDeselectHandler, IUpdateSelectedHandler
{
    public List<string> Journal { get; init; } = new();

    public string? Tag { get; init; }

    /// <summary>
    /// Off by default, because the selected object is updated every frame and would flood a journal
    /// meant for pointer events.
    /// </summary>
    public bool RecordsUpdates { get; init; }

    /// <summary>
    /// Falls back to the object's name; a tag is needed only where the entries should read
    /// differently.
    /// </summary>
    private string Name => Tag ?? SceneObject.Name;

    public void OnPointerClick(PointerEventData eventData) => Journal.Add($"{Name}:click");

    public void OnPointerDown(PointerEventData eventData) => Journal.Add($"{Name}:down");

    public void OnPointerUp(PointerEventData eventData) => Journal.Add($"{Name}:up");

    public void OnPointerEnter(PointerEventData eventData) => Journal.Add($"{Name}:enter");

    public void OnPointerExit(PointerEventData eventData) => Journal.Add($"{Name}:exit");

    public void OnBeginDrag(PointerEventData eventData) => Journal.Add($"{Name}:begin-drag");

    public void OnDrag(PointerEventData eventData) => Journal.Add($"{Name}:drag");

    public void OnEndDrag(PointerEventData eventData) => Journal.Add($"{Name}:end-drag");

    public void OnSelect(BaseEventData eventData) => Journal.Add($"{Name}:select");

    public void OnDeselect(BaseEventData eventData) => Journal.Add($"{Name}:deselect");

    public void OnUpdateSelected(BaseEventData eventData)
    {
        if (RecordsUpdates)
            Journal.Add($"{Name}:update-selected");
    }
}
