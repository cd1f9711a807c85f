namespace Vemo.Engine.Ui;

/// <summary>Receives the release that ends a drag. Called on the main thread during the input phase, before behaviours update.</summary>
public interface IEndDragHandler : IEventSystemHandler
{
    void OnEndDrag(PointerEventData eventData);
}
