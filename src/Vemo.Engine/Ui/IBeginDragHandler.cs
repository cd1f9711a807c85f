namespace Vemo.Engine.Ui;

/// <summary>Receives the start of a drag, once the pointer moved past the drag threshold while pressed. Called on the main thread during the input phase, before behaviours update.</summary>
public interface IBeginDragHandler : IEventSystemHandler
{
    void OnBeginDrag(PointerEventData eventData);
}
