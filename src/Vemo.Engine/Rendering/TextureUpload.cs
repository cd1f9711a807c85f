using Vemo.Engine.Assets;

namespace Vemo.Engine.Rendering;

/// <summary>The renderer's copy of a texture, kept on the texture and made again whenever its pixels changed. Main thread only.</summary>
internal static class TextureUpload
{
    public static ITexture For(Texture2D texture, IRenderer renderer)
    {
        if (texture.GpuCopy is GpuCopy copy)
        {
            if (copy.Version == texture.Version && ReferenceEquals(copy.Owner, renderer))
                return copy.Texture;
            copy.Dispose();
        }
        var created = renderer.CreateTexture(texture.Width, texture.Height, texture.RawPixels);
        texture.GpuCopy = new GpuCopy(created, texture.Version, renderer);
        return created;
    }

    private sealed record GpuCopy(ITexture Texture, int Version, IRenderer Owner) : IDisposable
    {
        public void Dispose() => Texture.Dispose();
    }
}
