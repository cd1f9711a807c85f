using System.Numerics;

namespace Vemo.Engine.Input;

/// <summary>
/// The pointer and keyboard as seen by this frame: a backend takes one snapshot per frame in
/// <see cref="FramePhase.Input"/>, so every reader in the frame sees the same values. Main thread only.
/// </summary>
public interface IInput
{
    /// <summary>The pointer in canvas units (outside 0..720 × 0..1280 over the letterbox bars).</summary>
    Vector2 PointerPosition { get; }

    bool IsPointerDown { get; }

    /// <summary>True in the frame the pointer went down.</summary>
    bool PointerPressed { get; }

    /// <summary>True in the frame the pointer went up.</summary>
    bool PointerReleased { get; }

    /// <summary>Wheel movement this frame; positive scrolls content up.</summary>
    float ScrollDelta { get; }

    /// <summary>Characters typed this frame, in order.</summary>
    string TypedText { get; }

    /// <summary>True in the frame the key went down (or repeated).</summary>
    bool IsKeyPressed(InputKey key);

    /// <summary>True while the key is held (modifiers such as shift and control).</summary>
    bool IsKeyDown(InputKey key);
}
