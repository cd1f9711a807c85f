namespace Vemo.Engine.Audio;

/// <summary>Decoded sound data held by an <see cref="IAudioDevice"/>; disposing frees it.</summary>
public interface ISoundBuffer : IDisposable
{
    /// <summary>Length in seconds; 0 when unknown.</summary>
    float Length { get; }
}
