namespace Vemo.Engine.Input;

/// <summary>The system clipboard's text; main thread only. Set as a loop service by the backend.</summary>
public interface IClipboard
{
    string Text { get; set; }
}
