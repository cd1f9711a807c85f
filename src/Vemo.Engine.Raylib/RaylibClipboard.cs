using Vemo.Engine.Input;
using R = Raylib_cs.Raylib;

namespace Vemo.Engine.Raylib;

/// <summary>The desktop clipboard of the window's session; main thread only.</summary>
public sealed class RaylibClipboard : IClipboard
{
    public string Text
    {
        get => R.GetClipboardText_() ?? string.Empty;
        set => R.SetClipboardText(value ?? string.Empty);
    }
}
