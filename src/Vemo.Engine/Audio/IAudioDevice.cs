namespace Vemo.Engine.Audio;

/// <summary>Plays decoded sounds. Main thread only; <see cref="Update"/> runs once per frame.</summary>
public interface IAudioDevice
{
    /// <summary>False for the silent device used when no audio output exists.</summary>
    bool IsAvailable { get; }

    /// <summary>Decodes a sound file's bytes; <paramref name="fileType"/> is its extension (".wav", ".ogg").</summary>
    /// <exception cref="InvalidDataException">The bytes are not a sound of that type.</exception>
    ISoundBuffer Load(byte[] data, string fileType);

    /// <summary>Starts the buffer; a looping voice starts over when it ends until stopped.</summary>
    ISoundVoice Play(ISoundBuffer buffer, float volume = 1f, float pan = 0f, bool loop = false);

    /// <summary>Restarts looping voices and forgets finished ones.</summary>
    void Update();
}
