using Vemo.Engine.Logging;
using Vemo.Engine.Rendering;

namespace Vemo.Desktop;

/// <summary>Writes the renderer's last frame to the file <c>--screenshot</c> named.</summary>
internal static class ScreenshotWriter
{
    /// <summary>Returns false (and logs why) when nothing could be written.</summary>
    public static bool Write(IRenderer renderer, string path)
    {
        var png = renderer.CapturePng();
        if (png is null)
        {
            Log.Warning($"vemo: {renderer.GetType().Name} draws nothing, so no screenshot was written to {path}");
            return false;
        }
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        File.WriteAllBytes(path, png);
        Log.Info($"vemo: screenshot of the last frame written to {path} ({png.Length} bytes)");
        return true;
    }
}
