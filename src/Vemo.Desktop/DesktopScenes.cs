using Vemo.Engine;
using VemoApp;

namespace Vemo.Desktop;

/// <summary>The scenes this executable can start with, by name; the default one unless <c>--scene</c> names another.</summary>
internal sealed class DesktopScenes
{
    public const string GameSceneName = FirstScene.Name;

    private readonly Dictionary<string, Action<EngineLoop>> _builders = new(StringComparer.Ordinal);

    public DesktopScenes(RunOptions options)
    {
        _builders[GameSceneName] = loop => FirstScene.Build(loop);
        _builders[UiShowcaseScene.Name] = UiShowcaseScene.Build;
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
