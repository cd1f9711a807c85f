using System.Numerics;
using Vemo.Engine;
using Vemo.Engine.Input;
using Vemo.Scripting;

namespace VemoApp;

/// <summary>
/// This frame's pointer and keys as scripts read them (<c>Engine.Input</c>), positions in canvas units. The device has
/// one pointer, so there is at most one touch: the pointer while it is down. Main thread only.
/// </summary>
public static class EngineInput
{
    [LuaExposed]
    public static Vector2 PointerPosition => Current.PointerPosition;

    [LuaExposed]
    public static bool IsPointerDown => Current.IsPointerDown;

    /// <summary>True in the frame the pointer went down.</summary>
    [LuaExposed]
    public static bool PointerPressed => Current.PointerPressed;

    /// <summary>True in the frame the pointer went up.</summary>
    [LuaExposed]
    public static bool PointerReleased => Current.PointerReleased;

    [LuaExposed]
    public static float ScrollDelta => Current.ScrollDelta;

    /// <summary>Characters typed this frame.</summary>
    [LuaExposed]
    public static string TypedText => Current.TypedText;

    /// <summary>1 while the pointer is down, else 0.</summary>
    [LuaExposed]
    public static int TouchCount => Current.IsPointerDown ? 1 : 0;

    /// <summary>Where touch <paramref name="index"/> is; only touch 0 exists, and only while the pointer is down.</summary>
    [LuaExposed]
    public static Vector2 GetTouchPosition(int index) =>
        index == 0 && Current.IsPointerDown
            ? Current.PointerPosition
            : throw new ArgumentOutOfRangeException(nameof(index), index, $"Engine.Input: there is no touch {index} ({TouchCount} touching)");

    /// <summary>True in the frame the key went down (or repeated).</summary>
    [LuaExposed]
    public static bool IsKeyPressed(InputKey key) => Current.IsKeyPressed(key);

    /// <summary>True while the key is held.</summary>
    [LuaExposed]
    public static bool IsKeyDown(InputKey key) => Current.IsKeyDown(key);

    private static IInput Current =>
        (EngineLoop.Current ?? throw new InvalidOperationException("Engine.Input: no engine loop is running on this thread")).GetService<IInput>()
        ?? throw new InvalidOperationException("Engine.Input: the running loop has no input device");
}
