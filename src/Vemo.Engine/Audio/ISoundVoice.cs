namespace Vemo.Engine.Audio;

/// <summary>One playing instance of a sound buffer.</summary>
public interface ISoundVoice
{
    bool IsPlaying { get; }

    void Stop();
}
