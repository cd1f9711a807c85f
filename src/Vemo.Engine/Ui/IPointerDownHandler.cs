namespace Vemo.Engine.Ui;

/// <summary>Receives the press of the pointer over the element. Called on the main thread during the input phase, before behaviours update.</summary>
public interface IPointerDownHandler : IEventSystemHandler
{
    void OnPointerDown(PointerEventData eventData);
}
