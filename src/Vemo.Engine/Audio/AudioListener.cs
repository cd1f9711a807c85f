using Vemo.Engine.Scene;

namespace Vemo.Engine.Audio;

/// <summary>Where sounds are heard from: positioned sounds pan and fade relative to the first live listener.</summary>
public sealed class AudioListener : Behaviour
{
    /// <summary>The first live listener of the loop's root order, or null (sounds are then heard from the origin).</summary>
    public static AudioListener? Find(EngineLoop loop)
    {
        foreach (var root in loop.Roots)
        {
            var listener = root.GetComponentInChildren<AudioListener>();
            if (listener is not null && listener.IsActiveAndEnabled)
                return listener;
        }
        return null;
    }
}
