/*
 * Wraps a texture handle and takes its size from it; the _disposed flag is set before unloading,
 * so a second Dispose does not unload again.
 */
using Raylib_cs;
using Vemo.Engine.Rendering;
using R = Raylib_cs.Raylib;

namespace Vemo.Engine.Raylib;

/// <summary>A GPU texture; disposing unloads it.</summary>
internal sealed class RaylibTexture(Texture2D texture) : ITexture
{
    private bool _disposed;

    public Texture2D Handle { get; } = texture;

    public int Width => Handle.Width;

    public int Height => Handle.Height;

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        R.UnloadTexture(Handle);
    }
}
