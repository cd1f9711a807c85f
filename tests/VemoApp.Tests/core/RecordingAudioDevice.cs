/*
 * Stands in for an audio device in tests: Play appends its volume, pan and loop flag to a list,
 * which a test reads in call order through Plays. Load and Play return one shared, stateless
 * object that serves as both buffer and voice.
 */
using Vemo.Engine.Audio;

namespace VemoApp.Tests.Core;

/// <summary>An audio device that hears nothing and writes down every voice started, with its pan.</summary>
public sealed class RecordingAudioDevice : IAudioDevice
{
    private readonly List<(float Volume, float Pan, bool Loop)> _plays = new();

    public IReadOnlyList<(float Volume, float Pan, bool Loop)> Plays => _plays;

    public bool IsAvailable => false;

    public ISoundBuffer Load(byte[] data, string fileType) => Sound.Instance;

    public ISoundVoice Play(ISoundBuffer buffer, float volume = 1f, float pan = 0f, bool loop = false)
    {
        // The buffer is not recorded, so entries differ only by these three values.
        _plays.Add((volume, pan, loop));
        return Sound.Instance;
    }

    public void Update()
    {
    }

    private sealed class Sound : ISoundBuffer, ISoundVoice
    {
        public static readonly Sound Instance = new();

        public float Length => 0f;

        public bool IsPlaying => false;

        public void Stop()
        {
        }

        public void Dispose()
        {
        }
    }
}
