using Vemo.Engine.Scene;
using Vemo.Engine.Ui;

namespace Vemo.Sdk.Screens;

/// <summary>A pressable part of a stand-in screen; a click (on the main thread, in the input phase) runs <see cref="Pressed"/>.</summary>
internal sealed class OverlayButton : Behaviour, IPointerClickHandler
{
    public Action? Pressed { get; set; }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsActiveAndEnabled)
            Pressed?.Invoke();
    }
}
