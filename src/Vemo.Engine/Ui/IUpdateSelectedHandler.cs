namespace Vemo.Engine.Ui;

/// <summary>Receives one call every frame while its object is selected. Called on the main thread during the input phase, before behaviours update.</summary>
public interface IUpdateSelectedHandler : IEventSystemHandler
{
    void OnUpdateSelected(BaseEventData eventData);
}
