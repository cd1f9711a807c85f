namespace Vemo.Engine.Input;

/// <summary>The keys that text entry and developer shortcuts need.</summary>
public enum InputKey
{
    Backspace,
    Delete,
    Enter,
    Escape,
    Tab,
    Left,
    Right,
    Up,
    Down,
    Home,
    End,
    Shift,
    Control,
    A,
    C,
    V,
    X,
}
