/*
 * Polls the native mouse and keyboard once per Run and keeps the results, so that readers see the
 * same state until the next Run. The pointer, scroll and text go into properties, while keys go
 * into two sets: _pressed for new presses and repeats, _held for keys that are down. The key
 * tables decide which keys are seen at all.
 */
using System.Numerics;
using System.Text;
using Raylib_cs;
using Vemo.Engine.Input;
using Vemo.Engine.Rendering;
using R = Raylib_cs.Raylib;

namespace Vemo.Engine.Raylib;

/// <summary>Mouse and keyboard of the window, snapshot once per frame in the input phase, in canvas units.</summary>
public sealed class RaylibInput(IWindow window) : IInput, IFrameSystem
{
    private static readonly (InputKey Key, KeyboardKey Native)[] Keys =
    [
        (InputKey.Backspace, KeyboardKey.Backspace),
        (InputKey.Delete, KeyboardKey.Delete),
        (InputKey.Enter, KeyboardKey.Enter),
        (InputKey.Escape, KeyboardKey.Escape),
        (InputKey.Tab, KeyboardKey.Tab),
        (InputKey.Left, KeyboardKey.Left),
        (InputKey.Right, KeyboardKey.Right),
        (InputKey.Up, KeyboardKey.Up),
        (InputKey.Down, KeyboardKey.Down),
        (InputKey.Home, KeyboardKey.Home),
        (InputKey.End, KeyboardKey.End),
        (InputKey.A, KeyboardKey.A),
        (InputKey.C, KeyboardKey.C),
        (InputKey.V, KeyboardKey.V),
        (InputKey.X, KeyboardKey.X),
    ];

    /// <summary>
    /// Run puts these only in _held, so IsKeyPressed is false for Shift and Control while IsKeyDown
    /// is true with either side down.
    /// </summary>
    private static readonly (InputKey Key, KeyboardKey Left, KeyboardKey Right)[] Modifiers =
    [
        (InputKey.Shift, KeyboardKey.LeftShift, KeyboardKey.RightShift),
        (InputKey.Control, KeyboardKey.LeftControl, KeyboardKey.RightControl),
    ];

    private readonly HashSet<InputKey> _pressed = new();
    private readonly HashSet<InputKey> _held = new();
    private readonly StringBuilder _typed = new();

    public Vector2 PointerPosition { get; private set; }

    public bool IsPointerDown { get; private set; }

    public bool PointerPressed { get; private set; }

    public bool PointerReleased { get; private set; }

    public float ScrollDelta { get; private set; }

    public string TypedText { get; private set; } = string.Empty;

    public bool IsKeyPressed(InputKey key) => _pressed.Contains(key);

    public bool IsKeyDown(InputKey key) => _held.Contains(key);

    public void Run(EngineLoop loop)
    {
        // The mouse is reported in window pixels; the letterbox maps it to the canvas whatever the
        // window size.
        PointerPosition = window.Letterbox.WindowToCanvas(R.GetMousePosition());
        IsPointerDown = R.IsMouseButtonDown(MouseButton.Left);
        PointerPressed = R.IsMouseButtonPressed(MouseButton.Left);
        PointerReleased = R.IsMouseButtonReleased(MouseButton.Left);
        ScrollDelta = R.GetMouseWheelMove();

        _typed.Clear();
        // Each call takes one code point off the native queue and returns 0 when it is empty, so
        // several characters typed within a frame all arrive in order. Code points above U+FFFF
        // become two chars.
        for (var c = R.GetCharPressed(); c != 0; c = R.GetCharPressed())
            _typed.Append(char.ConvertFromUtf32(c));
        TypedText = _typed.ToString();

        _pressed.Clear();
        foreach (var (key, native) in Keys)
        {
            // Key repeat counts as a press, so holding Backspace, for example, reports it again
            // and again.
            if (R.IsKeyPressed(native) || R.IsKeyPressedRepeat(native))
                _pressed.Add(key);
        }
        // Rebuilt from nothing, so a released key drops out without its release being tracked.
        _held.Clear();
        foreach (var (key, native) in Keys)
        {
            if (R.IsKeyDown(native))
                _held.Add(key);
        }
        foreach (var (key, left, right) in Modifiers)
        {
            if (R.IsKeyDown(left) || R.IsKeyDown(right))
                _held.Add(key);
        }
    }
}
