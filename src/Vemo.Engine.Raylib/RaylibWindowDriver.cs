using Vemo.Engine.Audio;
using Vemo.Engine.Logging;

namespace Vemo.Engine.Raylib;

/// <summary>
/// Runs a loop in a native window on the real clock at the target frame rate: opens the window and its devices,
/// installs them as the loop's backend, and runs frames until the window closes or a frame budget is used up.
/// Everything happens on the thread that made the driver.
/// </summary>
public sealed class RaylibWindowDriver : IDisposable
{
    private readonly RaylibWindow _window;
    private readonly RaylibFontRasterizer _fonts;
    private readonly RaylibRenderer _renderer;
    private readonly RaylibAudioDevice? _audio;

    /// <exception cref="InvalidOperationException">No window could be opened (no display).</exception>
    public RaylibWindowDriver(RaylibWindowOptions? options = null)
    {
        options ??= new RaylibWindowOptions();
        _window = new RaylibWindow(options);
        try
        {
            _fonts = new RaylibFontRasterizer(options.FontPath);
            _renderer = new RaylibRenderer(_window, _fonts);
        }
        catch
        {
            _window.Dispose();
            throw;
        }
        _audio = options.OpenAudio ? RaylibAudioDevice.TryOpen() : null;
        if (options.OpenAudio && _audio is null)
            Log.Warning("no audio output; sounds are silent");
        Loop = new EngineLoop(new SystemClock());
        Backend = new EngineBackend(_renderer, _window, new RaylibInput(_window), (IAudioDevice?)_audio ?? new SilentAudioDevice(), _fonts);
        Backend.Install(Loop);
        Glyphs = new RaylibGlyphCache(options.FontPath);
        Loop.SetService<Ui.IFontMetrics>(Glyphs);
        Loop.SetService<Input.IClipboard>(new RaylibClipboard());
    }

    /// <summary>Glyph atlases and metrics of the canvases' texts.</summary>
    public RaylibGlyphCache Glyphs { get; }

    /// <summary>True when a window can be opened here: a desktop session, or an X display on Linux.</summary>
    public static bool HasDisplay =>
        !OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public EngineLoop Loop { get; }

    public EngineBackend Backend { get; }

    /// <summary>Runs frames until the window is closed or <paramref name="maxFrames"/> have run; returns the frames run.</summary>
    public long Run(long? maxFrames = null)
    {
        long frames = 0;
        while (!_window.CloseRequested && (maxFrames is null || frames < maxFrames))
        {
            Loop.RunFrame();
            frames++;
        }
        return frames;
    }

    public void Dispose()
    {
        Loop.Dispose();
        _audio?.Dispose();
        _renderer.Dispose();
        _fonts.Dispose();
        _window.Dispose();
    }
}
