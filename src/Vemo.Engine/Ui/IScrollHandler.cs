namespace Vemo.Engine.Ui;

/// <summary>Receives wheel movement over the element. Called on the main thread during the input phase, before behaviours update.</summary>
public interface IScrollHandler : IEventSystemHandler
{
    void OnScroll(PointerEventData eventData);
}
