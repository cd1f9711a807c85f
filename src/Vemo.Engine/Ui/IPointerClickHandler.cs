namespace Vemo.Engine.Ui;

/// <summary>Receives a press and release on the same element (cancelled when a drag starts elsewhere). Called on the main thread during the input phase, before behaviours update.</summary>
public interface IPointerClickHandler : IEventSystemHandler
{
    void OnPointerClick(PointerEventData eventData);
}
