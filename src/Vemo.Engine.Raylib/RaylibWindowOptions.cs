namespace Vemo.Engine.Raylib;

/// <summary>How the window opens: portrait 450 × 800, resizable, 60 frames per second unless told otherwise.</summary>
public sealed record RaylibWindowOptions
{
    public int Width { get; init; } = Rendering.NullWindow.DefaultWidth;

    public int Height { get; init; } = Rendering.NullWindow.DefaultHeight;

    public string Title { get; init; } = "Vemo";

    public int TargetFramesPerSecond { get; init; } = 60;

    /// <summary>A TrueType font for text; null takes the first of the usual system fonts, else the built-in one.</summary>
    public string? FontPath { get; init; }

    /// <summary>False keeps the audio device closed (tests and machines without sound).</summary>
    public bool OpenAudio { get; init; } = true;
}
