namespace Vemo.Engine.Ui;

/// <summary>Receives becoming the selected object. Called on the main thread during the input phase, before behaviours update.</summary>
public interface ISelectHandler : IEventSystemHandler
{
    void OnSelect(BaseEventData eventData);
}
