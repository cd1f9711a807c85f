/*
 * Turns every callback it overrides into a "tag:event" string, so tests can compare the exact
 * order of lifecycle events across several objects as one list.
 */
using Vemo.Engine.Scene;

namespace Vemo.Engine.Tests.Scene;

/// <summary>Writes every lifecycle callback it receives into a shared journal.</summary>
public sealed class RecordingBehaviour : Behaviour
{
    /// <summary>
    /// Set this in the object initializer: create and enable are written during AddComponent, and
    /// would otherwise go to the private default list.
    /// </summary>
    public List<string> Journal { get; set; } = new();

    public string Tag { get; set; } = "b";

    protected override void OnCreate() => Journal.Add($"{Tag}:create");

    protected internal override void OnStart() => Journal.Add($"{Tag}:start");

    protected internal override void OnUpdate() => Journal.Add($"{Tag}:update");

    protected internal override void OnLateUpdate() => Journal.Add($"{Tag}:late");

    protected internal override void OnFixedUpdate() => Journal.Add($"{Tag}:fixed");

    protected override void OnEnable() => Journal.Add($"{Tag}:enable");

    protected override void OnDisable() => Journal.Add($"{Tag}:disable");

    protected override void OnDestroy() => Journal.Add($"{Tag}:destroy");

    /// <summary>
    /// The flag is formatted as True or False, as in "b:pause=True".
    /// </summary>
    protected internal override void OnApplicationPause(bool paused) => Journal.Add($"{Tag}:pause={paused}");
}
