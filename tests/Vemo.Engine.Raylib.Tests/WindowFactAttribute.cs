using Vemo.Engine.Raylib;

namespace Vemo.Engine.Raylib.Tests;

/// <summary>A test that needs a window: it is reported as skipped, saying why, when there is no display.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!RaylibWindowDriver.HasDisplay)
            Skip = "no display (DISPLAY is not set): window tests run under xvfb-run -a";
    }
}
