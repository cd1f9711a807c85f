using Vemo.Engine;
using Vemo.Desktop.Scenes;
using VemoApp;

namespace Vemo.Desktop;

/// <summary>The scenes this executable can start with, by name; the default one unless <c>--scene</c> names another.</summary>
internal sealed class DesktopScenes
{
    public const string GameSceneName = FirstScene.Name;

    // The developer scenes --scene can name besides the game, in the order help lists them.
    private static readonly (string Name, Action<EngineLoop> Build)[] DeveloperScenes =
    [
        (UiShowcaseScene.Name, UiShowcaseScene.Build), (TableViewScene.Name, TableViewScene.Build),
        (PageViewScene.Name, PageViewScene.Build), (FramePlayerScene.Name, FramePlayerScene.Build),
        (WidgetsScene.Name, WidgetsScene.Build), (ListenersScene.Name, ListenersScene.Build),
    ];

    /// <summary>The developer scenes <c>--scene</c> can name besides the game.</summary>
    public static readonly IReadOnlyList<string> DeveloperSceneNames = [.. DeveloperScenes.Select(scene => scene.Name)];

    private readonly Dictionary<string, Action<EngineLoop>> _builders = new(StringComparer.Ordinal);

    public DesktopScenes(RunOptions options)
    {
        _builders[GameSceneName] = loop => FirstScene.Build(loop);
        foreach (var (name, build) in DeveloperScenes)
            _builders[name] = build;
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
