/*
 * Answers loads and plays with one shared, stateless object that serves as both buffer and voice.
 */
namespace Vemo.Engine.Audio;

/// <summary>An audio device for machines without sound output: everything loads and nothing is heard.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    /// <summary>
    /// AudioSource.IsPlaying checks this and, when false, goes by elapsed time instead of the
    /// voice.
    /// </summary>
    public bool IsAvailable => false;

    public ISoundBuffer Load(byte[] data, string fileType)
    {
        // Only null fails here; the bytes are never decoded, so malformed data loads too.
        ArgumentNullException.ThrowIfNull(data);
        return SilentSound.Instance;
    }

    public ISoundVoice Play(ISoundBuffer buffer, float volume = 1f, float pan = 0f, bool loop = false) => SilentSound.Instance;

    public void Update()
    {
    }

    private sealed class SilentSound : ISoundBuffer, ISoundVoice
    {
        public static readonly SilentSound Instance = new();

        public float Length => 0f;

        public bool IsPlaying => false;

        public void Stop()
        {
        }

        /// <summary>
        /// Must stay harmless to repeat, since every loaded buffer is this same instance.
        /// </summary>
        public void Dispose()
        {
        }
    }
}
