namespace Vemo.Engine.Rendering;

/// <summary>A texture that only knows its size, for runs without a GPU.</summary>
public sealed class NullTexture(int width, int height) : ITexture
{
    public int Width { get; } = width;

    public int Height { get; } = height;

    public void Dispose()
    {
    }
}
