using System.Numerics;
using Vemo.Engine.Input;
using Vemo.Engine.Logging;
using Vemo.Engine.Scene;

namespace Vemo.Engine.Ui;

/// <summary>
/// Turns the pointer into events on user-interface objects, first thing every frame (input phase, main thread):
/// raycast the canvases in reverse draw order, then press, enter/exit, drag (after <see cref="DragThreshold"/>
/// pixels), release, click, wheel and update-selected. Each event goes to the nearest object up the hierarchy
/// from the hit that has an active handler for it.
/// </summary>
public sealed partial class EventSystem : IFrameSystem
{
    private readonly EngineLoop _loop;
    private readonly PointerEventData _pointer;
    private readonly BaseEventData _selectionData;
    private readonly List<SceneObject> _hovered = new();
    private bool _hadPointer;

    private EventSystem(EngineLoop loop)
    {
        _loop = loop;
        _pointer = new PointerEventData(this);
        _selectionData = new BaseEventData(this);
    }

    /// <summary>Where the pointer comes from; the loop's <see cref="IInput"/> service when not set.</summary>
    public IInput? Input { get; set; }

    /// <summary>Pixels the pointer must move while pressed before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    public SceneObject? SelectedObject { get; private set; }

    /// <summary>The pointer as the last frame left it.</summary>
    public PointerEventData Pointer => _pointer;

    /// <summary>The event system of a loop, made and added to its input phase on first use.</summary>
    public static EventSystem For(EngineLoop loop)
    {
        var system = loop.GetService<EventSystem>();
        if (system is null)
        {
            system = new EventSystem(loop);
            loop.SetService(system);
            loop.AddSystem(FramePhase.Input, system);
        }
        return system;
    }

    public void Run(EngineLoop loop)
    {
        var input = Input ?? loop.GetService<IInput>();
        if (input is not null)
        {
            // The input reports canvas units from the top-left; events count from the bottom-left.
            var screen = CanvasSystem.For(_loop).ScreenSize;
            var raw = input.PointerPosition;
            var position = new Vector2(raw.X, screen.Y - raw.Y);
            var over = position.X >= 0f && position.Y >= 0f && position.X <= screen.X && position.Y <= screen.Y;
            if (over || input.IsPointerDown || _pointer.IsPressed)
                ProcessPointer(position, input.IsPointerDown, new Vector2(0f, input.ScrollDelta));
            else if (_hadPointer)
                ProcessPointerLeft();
        }
        SendUpdateSelected();
    }

    /// <summary>Makes an object the selected one: the old one gets deselect, the new one select.</summary>
    public void SetSelectedObject(SceneObject? selected)
    {
        if (ReferenceEquals(selected, SelectedObject))
            return;
        var old = SelectedObject;
        SelectedObject = selected;
        _selectionData.Reset();
        if (old is not null)
            Execute<IDeselectHandler>(old, h => h.OnDeselect(_selectionData));
        if (selected is not null)
            Execute<ISelectHandler>(selected, h => h.OnSelect(_selectionData));
    }

    /// <summary>The nearest object from <paramref name="start"/> up the hierarchy with an active handler of that kind.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? start) where T : class, IEventSystemHandler
    {
        for (var node = start; node is not null; node = node.Parent)
        {
            foreach (var component in node.Components)
            {
                if (component is T && IsLive(component))
                    return node;
            }
        }
        return null;
    }

    /// <summary>Calls every active handler of that kind on the object; true when there was one.</summary>
    public bool Execute<T>(SceneObject? target, Action<T> call) where T : class, IEventSystemHandler
    {
        if (target is null)
            return false;
        var handled = false;
        // A copy: a handler may add or remove the target's components.
        foreach (var component in target.Components.ToArray())
        {
            if (component is not T handler || !IsLive(component))
                continue;
            handled = true;
            try
            {
                call(handler);
            }
            catch (Exception e)
            {
                Log.Error($"{component}: {typeof(T).Name} handler failed: {e.Message}");
                Log.Exception(e);
            }
        }
        return handled;
    }

    /// <summary>Sends the event to the nearest handler up from <paramref name="start"/>; returns the object that took it.</summary>
    public SceneObject? ExecuteHierarchy<T>(SceneObject? start, Action<T> call) where T : class, IEventSystemHandler
    {
        var target = GetEventHandler<T>(start);
        Execute(target, call);
        return target;
    }

    private static bool IsLive(Component component) =>
        !component.IsDestroyed && (component is not Behaviour b || b.IsActiveAndEnabled);

    private void SendUpdateSelected()
    {
        var selected = SelectedObject;
        if (selected is null)
            return;
        if (selected.IsDestroyed || !selected.ActiveInHierarchy)
        {
            SelectedObject = null;
            return;
        }
        _selectionData.Reset();
        Execute<IUpdateSelectedHandler>(selected, h => h.OnUpdateSelected(_selectionData));
    }
}
