using System.Numerics;
using Vemo.Engine.Scene;

namespace Vemo.Engine.Ui;

public sealed partial class EventSystem
{
    /// <summary>
    /// Processes one frame of the pointer: <paramref name="position"/> in surface pixels from the bottom-left,
    /// whether it is pressed, and wheel movement. The input phase calls this from <see cref="Input"/>; tests may call
    /// it directly.
    /// </summary>
    public void ProcessPointer(Vector2 position, bool pressed, Vector2 scroll = default)
    {
        var data = _pointer;
        data.Reset();
        data.Delta = _hadPointer || data.IsPressed ? position - data.Position : Vector2.Zero;
        data.Position = position;
        data.ScrollDelta = scroll;
        _hadPointer = true;
        var hit = CanvasSystem.For(_loop).Raycast(position);
        data.Hit = hit;
        var hitObject = hit?.SceneObject;

        var pressedNow = pressed && !data.IsPressed;
        var releasedNow = !pressed && data.IsPressed;
        UpdateHover(hitObject);
        if (pressedNow)
            Press(data, hitObject);
        if (pressed)
            Drag(data);
        if (releasedNow)
            Release(data, hitObject);
        // Handlers run every frame read the field rather than the argument (the same object): a lambda over the argument
        // would make the method allocate its closure on every call, whether or not an event is sent.
        if (scroll != Vector2.Zero)
            ExecuteHierarchy<IScrollHandler>(hitObject, h => h.OnScroll(_pointer));
    }

    private void ProcessPointerLeft()
    {
        var data = _pointer;
        if (data.IsPressed)
            Release(data, null);
        UpdateHover(null);
        _hadPointer = false;
    }

    private void Press(PointerEventData data, SceneObject? hitObject)
    {
        data.IsPressed = true;
        data.PressPosition = data.Position;
        data.Delta = Vector2.Zero;
        data.EligibleForClick = true;
        data.Dragging = false;
        data.RawPointerPress = hitObject;
        data.PointerClick = GetEventHandler<IPointerClickHandler>(hitObject);
        data.PointerDrag = GetEventHandler<IDragHandler>(hitObject);

        var selectable = GetEventHandler<ISelectHandler>(hitObject) ?? GetEventHandler<IUpdateSelectedHandler>(hitObject);
        SetSelectedObject(selectable);

        var pressTarget = ExecuteHierarchy<IPointerDownHandler>(hitObject, h => h.OnPointerDown(data));
        data.PointerPress = pressTarget ?? data.PointerClick;
    }

    private void Drag(PointerEventData data)
    {
        var dragTarget = data.PointerDrag;
        if (dragTarget is null)
            return;
        if (!data.Dragging && Vector2.Distance(data.Position, data.PressPosition) >= DragThreshold)
        {
            data.Dragging = true;
            Execute<IBeginDragHandler>(dragTarget, h => h.OnBeginDrag(_pointer));
            if (!ReferenceEquals(data.PointerPress, dragTarget))
            {
                // A drag that belongs to someone else (a list under a button) releases the button without a click.
                Execute<IPointerUpHandler>(GetEventHandler<IPointerUpHandler>(data.RawPointerPress), h => h.OnPointerUp(_pointer));
                data.PointerPress = null;
                data.EligibleForClick = false;
            }
        }
        if (data.Dragging && data.Delta != Vector2.Zero)
            Execute<IDragHandler>(dragTarget, h => h.OnDrag(_pointer));
    }

    private void Release(PointerEventData data, SceneObject? hitObject)
    {
        data.IsPressed = false;
        if (data.PointerPress is not null)
            Execute<IPointerUpHandler>(GetEventHandler<IPointerUpHandler>(data.RawPointerPress), h => h.OnPointerUp(data));
        var clickTarget = GetEventHandler<IPointerClickHandler>(hitObject);
        if (data.EligibleForClick && data.PointerClick is not null && ReferenceEquals(clickTarget, data.PointerClick))
            Execute<IPointerClickHandler>(clickTarget, h => h.OnPointerClick(data));
        if (data.Dragging && data.PointerDrag is not null)
            Execute<IEndDragHandler>(data.PointerDrag, h => h.OnEndDrag(data));
        data.Dragging = false;
        data.PointerPress = null;
        data.PointerClick = null;
        data.PointerDrag = null;
        data.RawPointerPress = null;
        data.EligibleForClick = false;
    }

    /// <summary>Sends exit to objects the pointer left and enter to those it reached, innermost first for exits.</summary>
    // Runs every frame the pointer is over the window; the handlers get the field, as in ProcessPointer, so a frame
    // whose hover does not change allocates nothing.
    private void UpdateHover(SceneObject? hitObject)
    {
        var data = _pointer;
        if (ReferenceEquals(data.PointerEnter, hitObject))
            return;
        var chain = new List<SceneObject>();
        for (var node = hitObject; node is not null; node = node.Parent)
            chain.Add(node);
        for (var i = 0; i < _hovered.Count; i++)
        {
            var old = _hovered[i];
            if (!chain.Contains(old))
                Execute<IPointerExitHandler>(old, h => h.OnPointerExit(_pointer));
        }
        data.PointerEnter = hitObject;
        for (var i = chain.Count - 1; i >= 0; i--)
        {
            if (!_hovered.Contains(chain[i]))
                Execute<IPointerEnterHandler>(chain[i], h => h.OnPointerEnter(_pointer));
        }
        _hovered.Clear();
        _hovered.AddRange(chain);
    }
}
