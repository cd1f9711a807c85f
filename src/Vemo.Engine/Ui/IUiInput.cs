using System.Numerics;

namespace Vemo.Engine.Ui;

/// <summary>
/// What the event system reads from the input backend once per frame, on the main thread. A touch acts as the
/// pointer pressed at the touch position.
/// </summary>
public interface IUiInput
{
    /// <summary>False when there is no pointer over the window.</summary>
    bool HasPointer { get; }

    /// <summary>Window pixels from the top-left, as backends report them.</summary>
    Vector2 PointerPosition { get; }

    /// <summary>The primary button or a touch is held.</summary>
    bool IsPointerDown { get; }

    Vector2 ScrollDelta { get; }

    /// <summary>Characters typed since the previous frame, as Unicode code points.</summary>
    IReadOnlyList<int> TypedCharacters { get; }

    /// <summary>The key went down this frame (or repeats while held).</summary>
    bool IsKeyPressed(UiKey key);

    bool IsKeyDown(UiKey key);

    string ClipboardText { get; set; }
}
