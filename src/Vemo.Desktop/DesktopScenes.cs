using Vemo.Engine;
using Vemo.Desktop.Scenes;
using VemoApp;

namespace Vemo.Desktop;

/// <summary>The scenes this executable can start with, by name; the default one unless <c>--scene</c> names another.</summary>
internal sealed class DesktopScenes
{
    public const string GameSceneName = FirstScene.Name;

    /// <summary>The developer scenes <c>--scene</c> can name besides the game.</summary>
    public static readonly IReadOnlyList<string> DeveloperSceneNames =
        [UiShowcaseScene.Name, TableViewScene.Name, PageViewScene.Name, FramePlayerScene.Name, WidgetsScene.Name, ListenersScene.Name];

    private readonly Dictionary<string, Action<EngineLoop>> _builders = new(StringComparer.Ordinal);

    public DesktopScenes(RunOptions options)
    {
        _builders[GameSceneName] = loop => FirstScene.Build(loop);
        _builders[UiShowcaseScene.Name] = UiShowcaseScene.Build;
        _builders[TableViewScene.Name] = TableViewScene.Build;
        _builders[PageViewScene.Name] = PageViewScene.Build;
        _builders[FramePlayerScene.Name] = FramePlayerScene.Build;
        _builders[WidgetsScene.Name] = WidgetsScene.Build;
        _builders[ListenersScene.Name] = ListenersScene.Build;
        StartScene = options.Scene ?? GameSceneName;
    }

    public string StartScene { get; }

    public IEnumerable<string> Names => _builders.Keys;

    public bool Knows(string name) => _builders.ContainsKey(name);

    /// <summary>Registers every scene with the loop and builds the start scene.</summary>
    public void Start(EngineLoop loop)
    {
        foreach (var (name, build) in _builders)
            loop.RegisterScene(name, build);
        loop.BuildScene(StartScene);
    }
}
