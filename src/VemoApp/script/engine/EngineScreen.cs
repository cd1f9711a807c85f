using Vemo.Engine;
using Vemo.Engine.Rendering;
using Vemo.Scripting;

namespace VemoApp;

/// <summary>The window and the canvas as scripts read them (<c>Engine.Screen</c>); main thread only.</summary>
public static class EngineScreen
{
    /// <summary>The window's width in pixels; 0 without a window.</summary>
    [LuaExposed]
    public static int Width => Window?.Width ?? 0;

    [LuaExposed]
    public static int Height => Window?.Height ?? 0;

    /// <summary>The canvas every screen is laid out on, in canvas units whatever the window's size.</summary>
    [LuaExposed]
    public static int CanvasWidth => CanvasUnits.Width;

    [LuaExposed]
    public static int CanvasHeight => CanvasUnits.Height;

    private static IWindow? Window => EngineLoop.Current?.GetService<IWindow>();
}
