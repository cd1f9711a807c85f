namespace Vemo.Engine.Ui;

/// <summary>Receives the pointer moving onto the element or one of its descendants. Called on the main thread during the input phase, before behaviours update.</summary>
public interface IPointerEnterHandler : IEventSystemHandler
{
    void OnPointerEnter(PointerEventData eventData);
}
