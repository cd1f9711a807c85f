namespace Vemo.Engine.Ui;

/// <summary>Receives every movement of a drag, after its begin-drag. Called on the main thread during the input phase, before behaviours update.</summary>
public interface IDragHandler : IEventSystemHandler
{
    void OnDrag(PointerEventData eventData);
}
