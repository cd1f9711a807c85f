using System.Numerics;

namespace Vemo.Engine.Input;

/// <summary>
/// Input without a device: idle unless a test or a tool feeds it. What is fed between frames becomes visible in the
/// next frame's input phase and lasts for that frame only (the pointer position and the down state persist).
/// Fed and read on the main thread.
/// </summary>
public sealed class VirtualInput : IInput, IFrameSystem
{
    private readonly HashSet<InputKey> _keysPressed = new();
    private readonly HashSet<InputKey> _pendingKeys = new();
    private readonly HashSet<InputKey> _held = new();
    private readonly System.Text.StringBuilder _pendingText = new();
    private Vector2 _pendingPosition;
    private bool _pendingDown;
    private float _pendingScroll;

    public Vector2 PointerPosition { get; private set; }

    public bool IsPointerDown { get; private set; }

    public bool PointerPressed { get; private set; }

    public bool PointerReleased { get; private set; }

    public float ScrollDelta { get; private set; }

    public string TypedText { get; private set; } = string.Empty;

    public bool IsKeyPressed(InputKey key) => _keysPressed.Contains(key);

    public bool IsKeyDown(InputKey key) => _held.Contains(key) || _keysPressed.Contains(key);

    /// <summary>Holds a key (a modifier) until <see cref="ReleaseKey"/>.</summary>
    public void HoldKey(InputKey key) => _held.Add(key);

    public void ReleaseKey(InputKey key) => _held.Remove(key);

    public void MovePointer(Vector2 canvasPosition) => _pendingPosition = canvasPosition;

    public void PressPointer(Vector2 canvasPosition)
    {
        _pendingPosition = canvasPosition;
        _pendingDown = true;
    }

    public void ReleasePointer() => _pendingDown = false;

    public void Scroll(float delta) => _pendingScroll += delta;

    public void Type(string text) => _pendingText.Append(text);

    public void PressKey(InputKey key) => _pendingKeys.Add(key);

    /// <summary>Takes this frame's snapshot; run in <see cref="FramePhase.Input"/>.</summary>
    public void Run(EngineLoop loop)
    {
        PointerPressed = _pendingDown && !IsPointerDown;
        PointerReleased = !_pendingDown && IsPointerDown;
        IsPointerDown = _pendingDown;
        PointerPosition = _pendingPosition;
        ScrollDelta = _pendingScroll;
        _pendingScroll = 0f;
        TypedText = _pendingText.ToString();
        _pendingText.Clear();
        _keysPressed.Clear();
        _keysPressed.UnionWith(_pendingKeys);
        _pendingKeys.Clear();
    }
}
