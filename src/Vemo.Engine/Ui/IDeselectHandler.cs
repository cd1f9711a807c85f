namespace Vemo.Engine.Ui;

/// <summary>Receives losing the selection. Called on the main thread during the input phase, before behaviours update.</summary>
public interface IDeselectHandler : IEventSystemHandler
{
    void OnDeselect(BaseEventData eventData);
}
