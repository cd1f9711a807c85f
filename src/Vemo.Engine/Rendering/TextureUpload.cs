using Vemo.Engine.Assets;

namespace Vemo.Engine.Rendering;

/// <summary>The renderer's copy of a texture, kept on the texture and made again whenever its pixels changed. Main thread only.</summary>
internal static class TextureUpload
{
    public static ITexture For(Texture2D texture, IRenderer renderer)
    {
        if (texture.GpuCopy is GpuCopy copy && ReferenceEquals(copy.Owner, renderer))
        {
            if (copy.Version == texture.Version)
                return copy.Texture;
            copy.Dispose();
        }
        // A copy made by another renderer is only forgotten: that renderer's context may be gone already
        // (shared textures such as the white one outlive windows), and freeing it there crashes the driver.
        var created = renderer.CreateTexture(texture.Width, texture.Height, texture.RawPixels);
        texture.GpuCopy = new GpuCopy(created, texture.Version, renderer);
        return created;
    }

    private sealed record GpuCopy(ITexture Texture, int Version, IRenderer Owner) : IDisposable
    {
        public void Dispose() => Texture.Dispose();
    }
}
