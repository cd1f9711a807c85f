namespace Vemo.Engine.Ui;

/// <summary>The keys text entry and focus handling listen to.</summary>
public enum UiKey
{
    Backspace,
    Delete,
    Left,
    Right,
    Home,
    End,
    Enter,
    Escape,
    Tab,
    Shift,
    Control,
    A,
    C,
    V,
    X,
}
