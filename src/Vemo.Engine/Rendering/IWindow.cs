namespace Vemo.Engine.Rendering;

/// <summary>The surface frames are shown on; sizes are in window pixels. Main thread only.</summary>
public interface IWindow
{
    int Width { get; }

    int Height { get; }

    string Title { get; set; }

    /// <summary>True once the user asked to close the window; drivers stop running frames then.</summary>
    bool CloseRequested { get; }

    /// <summary>Where the canvas sits inside the window at its current size.</summary>
    Letterbox Letterbox => Letterbox.Fit(Width, Height);
}
