namespace Vemo.Engine.Rendering;

/// <summary>A texture owned by a renderer; disposing releases its GPU copy.</summary>
public interface ITexture : IDisposable
{
    int Width { get; }

    int Height { get; }
}
