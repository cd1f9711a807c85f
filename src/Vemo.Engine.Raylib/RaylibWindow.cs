using Raylib_cs;
using Vemo.Engine.Rendering;
using R = Raylib_cs.Raylib;

namespace Vemo.Engine.Raylib;

/// <summary>The one native window of the process; main thread only.</summary>
public sealed class RaylibWindow : IWindow, IDisposable
{
    private string _title;
    private bool _open;

    /// <exception cref="InvalidOperationException">No window could be opened (no display).</exception>
    public RaylibWindow(RaylibWindowOptions options)
    {
        R.SetTraceLogLevel(TraceLogLevel.Warning);
        R.SetConfigFlags(ConfigFlags.ResizableWindow);
        R.InitWindow(options.Width, options.Height, options.Title);
        if (!R.IsWindowReady())
            throw new InvalidOperationException($"cannot open a {options.Width}x{options.Height} window: no display available (DISPLAY='{Environment.GetEnvironmentVariable("DISPLAY")}')");
        _open = true;
        _title = options.Title;
        R.SetWindowMinSize(CanvasUnits.Width / 8, CanvasUnits.Height / 8);
        R.SetTargetFPS(options.TargetFramesPerSecond);
        // Escape belongs to the game (back navigation); only the window's close button ends the run.
        R.SetExitKey(KeyboardKey.Null);
    }

    public int Width => R.GetScreenWidth();

    public int Height => R.GetScreenHeight();

    public string Title
    {
        get => _title;
        set
        {
            _title = value;
            R.SetWindowTitle(value);
        }
    }

    public bool CloseRequested => R.WindowShouldClose();

    public void Dispose()
    {
        if (!_open)
            return;
        _open = false;
        R.CloseWindow();
    }
}
