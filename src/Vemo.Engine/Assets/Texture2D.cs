using StbImageSharp;
using StbImageWriteSharp;
using Vemo.Engine.Logging;
using Vemo.Engine.Mathematics;

namespace Vemo.Engine.Assets;

/// <summary>
/// An RGBA image held as pixels in main memory. Pixel coordinates and texture coordinates start at the bottom-left
/// corner; rows are stored top row first, as images are decoded. The backend keeps the GPU copy and refreshes it when
/// <see cref="Version"/> moves (every <see cref="Apply"/> or load).
/// </summary>
public sealed class Texture2D
{
    private static Texture2D? _white;
    private byte[] _pixels;

    public Texture2D(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        _pixels = new byte[width * height * 4];
    }

    private Texture2D(int width, int height, byte[] pixels, string name)
    {
        Width = width;
        Height = height;
        _pixels = pixels;
        Name = name;
    }

    /// <summary>A shared 4 × 4 white texture, drawn where a graphic has no texture of its own.</summary>
    public static Texture2D WhiteTexture => _white ??= Filled(4, 4, Color32.White, "white");

    public string Name { get; set; } = string.Empty;

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>Bumped whenever the pixels change in a way the GPU copy must follow.</summary>
    public int Version { get; private set; }

    /// <summary>The renderer's copy; written and read only by the drawing code on the main thread.</summary>
    internal IDisposable? GpuCopy { get; set; }

    /// <summary>The raw RGBA bytes, top row first.</summary>
    public ReadOnlySpan<byte> RawPixels => _pixels;

    /// <summary>Decodes PNG or JPEG bytes; throws <see cref="InvalidDataException"/> naming the image when they are not one.</summary>
    public static Texture2D Decode(ReadOnlySpan<byte> data, string name)
    {
        var (width, height, pixels) = DecodeRgba(data, name);
        return new Texture2D(width, height, pixels, name);
    }

    public static Texture2D Filled(int width, int height, Color32 color, string name = "")
    {
        var texture = new Texture2D(width, height) { Name = name };
        texture.Fill(color);
        return texture;
    }

    /// <summary>
    /// Replaces the image with decoded PNG or JPEG bytes; the size follows the image. On bad data logs an error naming
    /// the texture, keeps the old pixels and returns false.
    /// </summary>
    public bool LoadImage(byte[] data)
    {
        try
        {
            var (width, height, pixels) = DecodeRgba(data, Name);
            Width = width;
            Height = height;
            _pixels = pixels;
            Version++;
            return true;
        }
        catch (InvalidDataException e)
        {
            Log.Error(e.Message);
            return false;
        }
    }

    /// <summary>Takes over a whole new image (rows top first); for backends that grow a texture in place.</summary>
    internal void Replace(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException($"texture '{Name}': {rgba.Length} bytes do not make a {width}×{height} RGBA image", nameof(rgba));
        Width = width;
        Height = height;
        _pixels = rgba;
        Version++;
    }

    public Color32 GetPixel(int x, int y)
    {
        var i = Index(x, y);
        return new Color32(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    /// <summary>Changes one pixel; call <see cref="Apply"/> to have the GPU copy follow.</summary>
    public void SetPixel(int x, int y, Color32 color)
    {
        var i = Index(x, y);
        _pixels[i] = color.R;
        _pixels[i + 1] = color.G;
        _pixels[i + 2] = color.B;
        _pixels[i + 3] = color.A;
    }

    /// <summary>Every pixel, bottom row first, as pixel coordinates count.</summary>
    public Color32[] GetPixels()
    {
        var result = new Color32[Width * Height];
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
                result[y * Width + x] = GetPixel(x, y);
        }
        return result;
    }

    /// <summary>Sets every pixel from an array laid out as <see cref="GetPixels"/> gives it.</summary>
    public void SetPixels(ReadOnlySpan<Color32> pixels)
    {
        if (pixels.Length != Width * Height)
            throw new ArgumentException($"texture '{Name}' has {Width * Height} pixels, {pixels.Length} given", nameof(pixels));
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
                SetPixel(x, y, pixels[y * Width + x]);
        }
    }

    public void Fill(Color32 color)
    {
        for (var i = 0; i < _pixels.Length; i += 4)
        {
            _pixels[i] = color.R;
            _pixels[i + 1] = color.G;
            _pixels[i + 2] = color.B;
            _pixels[i + 3] = color.A;
        }
        Version++;
    }

    /// <summary>Publishes pixel changes to the GPU copy.</summary>
    public void Apply() => Version++;

    /// <summary>Frees the GPU copy now (a later draw makes a new one); main thread only.</summary>
    public void ReleaseGpuCopy()
    {
        GpuCopy?.Dispose();
        GpuCopy = null;
    }

    public byte[] EncodeToPng()
    {
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(_pixels, Width, Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    public override string ToString() => $"{Name} ({Width}×{Height})";

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"pixel ({x}, {y}) is outside texture '{Name}' of {Width}×{Height}");
        return ((Height - 1 - y) * Width + x) * 4;
    }

    private static (int Width, int Height, byte[] Pixels) DecodeRgba(ReadOnlySpan<byte> data, string name)
    {
        if (data.IsEmpty)
            throw new InvalidDataException($"image '{name}' is empty");
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(data.ToArray(), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NullReferenceException)
        {
            throw new InvalidDataException($"image '{name}' could not be decoded as PNG or JPEG: {e.Message}", e);
        }
        if (image is null || image.Data is null || image.Width <= 0 || image.Height <= 0)
            throw new InvalidDataException($"image '{name}' could not be decoded as PNG or JPEG");
        return (image.Width, image.Height, image.Data);
    }
}
