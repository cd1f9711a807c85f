namespace Vemo.Engine.Rendering;

/// <summary>A window that is never shown, with the size a portrait window opens at.</summary>
public sealed class NullWindow : IWindow
{
    public const int DefaultWidth = 450;
    public const int DefaultHeight = 800;

    public int Width { get; set; } = DefaultWidth;

    public int Height { get; set; } = DefaultHeight;

    public string Title { get; set; } = "Vemo";

    public bool CloseRequested { get; set; }
}
