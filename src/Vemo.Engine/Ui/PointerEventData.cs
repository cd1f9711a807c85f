using System.Numerics;
using Vemo.Engine.Scene;

namespace Vemo.Engine.Ui;

/// <summary>
/// The state of the pointer that an event is about. Positions are pixels of the 720 × 1280 drawing surface (the
/// letterboxed canvas, whatever the window size) from its bottom-left corner
/// (y grows upwards); <see cref="Delta"/> is the movement since the previous frame.
/// </summary>
public sealed class PointerEventData(EventSystem eventSystem) : BaseEventData(eventSystem)
{
    public Vector2 Position { get; set; }

    public Vector2 Delta { get; set; }

    /// <summary>Where the current press began.</summary>
    public Vector2 PressPosition { get; set; }

    /// <summary>Wheel movement this frame.</summary>
    public Vector2 ScrollDelta { get; set; }

    /// <summary>The graphic under the pointer this frame, or null.</summary>
    public Graphic? Hit { get; set; }

    /// <summary>The object under the pointer when the press began.</summary>
    public SceneObject? RawPointerPress { get; set; }

    /// <summary>The object that took the press (down or click handler), until release or a drag elsewhere.</summary>
    public SceneObject? PointerPress { get; set; }

    /// <summary>The click handler object chosen at press time.</summary>
    public SceneObject? PointerClick { get; set; }

    /// <summary>The drag handler object chosen at press time.</summary>
    public SceneObject? PointerDrag { get; set; }

    /// <summary>The innermost object the pointer is over.</summary>
    public SceneObject? PointerEnter { get; set; }

    public bool Dragging { get; set; }

    public bool IsPressed { get; set; }

    /// <summary>False once a drag started, so the release does not click.</summary>
    public bool EligibleForClick { get; set; }
}
