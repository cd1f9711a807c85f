using Vemo.Engine.Scene;

namespace Vemo.Engine.Rendering;

/// <summary>
/// A viewpoint in the world: where it stands is its object's transform. The canvas draws in its own space and does not
/// need one; objects that face the viewer (billboards) look for <see cref="Main"/>.
/// </summary>
public sealed class Camera : Behaviour
{
    // Enabled cameras in the order they were enabled; written and read on the main thread only.
    private static readonly List<Camera> LiveCameras = new();

    /// <summary>The earliest enabled camera of the loop running on this thread, or null.</summary>
    public static Camera? Main => MainOf(EngineLoop.Current);

    /// <summary>The earliest enabled camera of <paramref name="loop"/>, or null.</summary>
    public static Camera? MainOf(EngineLoop? loop)
    {
        if (loop is null)
            return null;
        foreach (var camera in LiveCameras)
        {
            if (ReferenceEquals(camera.Loop, loop))
                return camera;
        }
        return null;
    }

    /// <summary>Called on the main thread when the camera goes live.</summary>
    protected override void OnEnable() => LiveCameras.Add(this);

    /// <summary>Called on the main thread when the camera is turned off or destroyed.</summary>
    protected override void OnDisable() => LiveCameras.Remove(this);
}
