using Vemo.Engine.Scene;

namespace Vemo.Engine;

public sealed partial class EngineLoop
{
    private readonly Dictionary<string, Action<EngineLoop>> _sceneBuilders = new(StringComparer.Ordinal);
    private string? _pendingScene;

    /// <summary>The name of the scene built last.</summary>
    public string? SceneName { get; private set; }

    /// <summary>Registers how a named scene is built.</summary>
    public void RegisterScene(string name, Action<EngineLoop> build) => _sceneBuilders[name] = build;

    /// <summary>
    /// At the end of this frame, destroys every root object not marked to survive scene loads and builds the named scene.
    /// </summary>
    public void LoadScene(string name)
    {
        if (!_sceneBuilders.ContainsKey(name))
            throw new ArgumentException($"no scene named '{name}' is registered", nameof(name));
        _pendingScene = name;
    }

    /// <summary>Builds a scene now, without destroying anything; for the first scene of a run.</summary>
    public void BuildScene(string name)
    {
        if (!_sceneBuilders.TryGetValue(name, out var build))
            throw new ArgumentException($"no scene named '{name}' is registered", nameof(name));
        _current = this;
        SceneName = name;
        build(this);
    }

    private void RunPendingSceneLoad()
    {
        if (_pendingScene is null)
            return;
        var name = _pendingScene;
        _pendingScene = null;
        foreach (var root in _roots.ToArray())
        {
            if (!root.SurvivesSceneLoad)
                root.DestroyNow();
        }
        _behaviours.RemoveAll(static b => b.IsDestroyed);
        BuildScene(name);
    }
}
