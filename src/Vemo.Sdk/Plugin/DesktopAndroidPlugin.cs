using Vemo.Engine;
using Vemo.Engine.Input;
using Vemo.Engine.Logging;
using Vemo.Sdk.Screens;

namespace Vemo.Sdk.Plugin;

/// <summary>
/// The desktop stand-in for the application's plug-in class <see cref="ClassName"/>: the clipboard is the window's
/// desktop clipboard, shares go through the share sheet into the outbox, the gallery offers a folder of pictures, and
/// a picked picture's path (or a permission refusal) is sent back through <c>reply</c> as the device sends it to the
/// root component. Main thread only.
/// </summary>
public sealed class DesktopAndroidPlugin(StandInSettings settings, IStandInScreens screens, Outbox outbox, string photoLibrary, Action<string> reply) : IAndroidPlugin
{
    public const string ClassName = "com.trel.vemo.MyJavaClass";

    // Headless runs have no desktop session; their clipboard lives in this process. Main thread only.
    private readonly MemoryClipboard _processClipboard = new();

    public string PhotoLibrary { get; } = photoLibrary;

    public IPluginObject Create(string className)
    {
        if (className != ClassName)
            throw new PluginException($"java.lang.ClassNotFoundException: {className}");
        return new DesktopPluginObject(this);
    }

    /// <summary>The outcomes from now on; tests change them between calls.</summary>
    public StandInSettings Settings
    {
        get => settings;
        set => settings = value ?? throw new ArgumentNullException(nameof(value));
    }

    internal IStandInScreens Screens => screens;

    internal Outbox Outbox => outbox;

    internal void Reply(string text) => reply(text);

    internal IClipboard Clipboard
    {
        get
        {
            if (EngineLoop.Current?.GetService<IClipboard>() is { } desktop)
                return desktop;
            Log.Info("plug-in stand-in: no window, so the clipboard is kept in this process");
            return _processClipboard;
        }
    }
}
