using Vemo.Engine.Scene;
using Vemo.Engine.Ui;
using Vemo.Scripting;

namespace VemoApp;

/// <summary>Calls <see cref="onClick"/> with its object and the pointer's screen position when the object is clicked.</summary>
public sealed class ClickTriggerListener : Behaviour, IPointerClickHandler
{
    public delegate void VoidDelegate(SceneObject go, float x, float y);

    /// <summary>Held until replaced; not released after a call.</summary>
    [LuaExposed]
    public VoidDelegate? onClick;

    /// <summary>The object's listener, added when it has none.</summary>
    [LuaExposed]
    public static ClickTriggerListener Get(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.GetComponent<ClickTriggerListener>() ?? go.AddComponent<ClickTriggerListener>();
    }

    /// <summary>Called on the main thread in the input phase when a press and release land on the object.</summary>
    [LuaExposed]
    public void OnPointerClick(PointerEventData eventData) => onClick?.Invoke(SceneObject, eventData.Position.X, eventData.Position.Y);
}
