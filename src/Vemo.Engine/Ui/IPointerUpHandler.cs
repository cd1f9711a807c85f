namespace Vemo.Engine.Ui;

/// <summary>Receives the release of a press that began on the element. Called on the main thread during the input phase, before behaviours update.</summary>
public interface IPointerUpHandler : IEventSystemHandler
{
    void OnPointerUp(PointerEventData eventData);
}
