namespace Vemo.Engine.Ui;

/// <summary>Receives the pointer leaving the element and its descendants. Called on the main thread during the input phase, before behaviours update.</summary>
public interface IPointerExitHandler : IEventSystemHandler
{
    void OnPointerExit(PointerEventData eventData);
}
