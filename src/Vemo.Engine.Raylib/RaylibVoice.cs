using Raylib_cs;
using Vemo.Engine.Audio;
using R = Raylib_cs.Raylib;

namespace Vemo.Engine.Raylib;

/// <summary>One playing alias of a loaded sound, so a buffer can play several times at once.</summary>
internal sealed class RaylibVoice(Sound alias, bool loop) : ISoundVoice
{
    public Sound Alias { get; } = alias;

    public bool Loop { get; } = loop;

    public bool IsStopped { get; private set; }

    public bool IsPlaying => !IsStopped && R.IsSoundPlaying(Alias);

    public void Stop()
    {
        if (IsStopped)
            return;
        IsStopped = true;
        R.StopSound(Alias);
    }
}
