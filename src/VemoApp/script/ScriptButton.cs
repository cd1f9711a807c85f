using Vemo.Engine.Logging;
using Vemo.Engine.Scene;
using Vemo.Engine.Ui;
using Vemo.Scripting;

namespace VemoApp;

/// <summary>A click target for screens the scripts build themselves: a click on its object (or a child) calls <see cref="OnClick"/>.</summary>
public sealed class ScriptButton : Behaviour, IPointerClickHandler
{
    /// <summary>Called on the main thread, in the input phase, for every click; a script failure is logged.</summary>
    [LuaExposed]
    public Action? OnClick;

    /// <summary>Called by the event system on the main thread during the input phase, before behaviours update.</summary>
    [LuaHidden]
    public void OnPointerClick(PointerEventData eventData)
    {
        var onClick = OnClick;
        if (onClick is null || !IsActiveAndEnabled)
            return;
        try
        {
            onClick();
        }
        catch (Exception e)
        {
            Log.Error($"ScriptButton {SceneObject.Name}: OnClick err : {e.Message}\n{e.StackTrace}");
        }
    }
}
