using System.Numerics;
using Vemo.Engine.Logging;
using Vemo.Engine.Scene;

namespace Vemo.Engine.Audio;

/// <summary>
/// Plays a clip through the loop's audio device (the silent device when there is none). A source with
/// <see cref="Spatial"/> on pans and fades by its position relative to the <see cref="AudioListener"/>. On the silent
/// device a playing source still reports <see cref="IsPlaying"/> for the clip's length, so logic that waits for a
/// sound behaves the same without sound output.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private ISoundVoice? _voice;
    private double _startedAt;
    private AudioClip? _playingClip;

    public AudioClip? Clip { get; set; }

    /// <summary>Starts over at the end until stopped.</summary>
    public bool Looping { get; set; }

    public float Volume { get; set; } = 1f;

    /// <summary>Heard at its position (panned and faded) instead of evenly on both sides.</summary>
    public bool Spatial { get; set; }

    public float MinDistance { get; set; } = 1f;

    public float MaxDistance { get; set; } = 500f;

    public bool IsPlaying
    {
        get
        {
            if (_voice is null || _playingClip is null)
                return false;
            var device = Device;
            if (device.IsAvailable)
                return _voice.IsPlaying;
            return Looping || Now - _startedAt < _playingClip.Length;
        }
    }

    private IAudioDevice Device => Loop?.GetService<IAudioDevice>() ?? SilentDevice;

    private double Now => Loop?.Time.UnscaledTime ?? 0;

    private static readonly SilentAudioDevice SilentDevice = new();

    /// <summary>Starts <see cref="Clip"/> from the beginning, stopping what this source played before.</summary>
    public void Play()
    {
        Stop();
        if (Clip is null)
        {
            Log.Warning($"{this}: play without a clip");
            return;
        }
        var (volume, pan) = Spatial ? Spatialize(Transform.Position) : (1f, 0f);
        _voice = Device.Play(Clip.BufferFor(Device), Volume * volume, pan, Looping);
        _playingClip = Clip;
        _startedAt = Now;
    }

    public void Stop()
    {
        _voice?.Stop();
        _voice = null;
        _playingClip = null;
    }

    /// <summary>Plays a clip once over whatever this source plays, without stopping it.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var (volume, pan) = Spatial ? Spatialize(Transform.Position) : (1f, 0f);
        Device.Play(clip.BufferFor(Device), Volume * volumeScale * volume, pan);
    }

    /// <summary>
    /// Plays a clip once at a world position, panned and faded relative to the listener of the current loop (full
    /// volume within <paramref name="minDistance"/>, silent beyond <paramref name="maxDistance"/>).
    /// </summary>
    public static void PlayClipAtPoint(AudioClip clip, Vector3 position, float volume = 1f, float minDistance = 1f, float maxDistance = 500f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var loop = EngineLoop.Current ?? throw new InvalidOperationException("PlayClipAtPoint needs a current engine loop");
        var device = loop.GetService<IAudioDevice>() ?? SilentDevice;
        var listener = AudioListener.Find(loop)?.Transform.Position ?? Vector3.Zero;
        var (gain, pan) = AudioSpatial.Compute(listener, position, minDistance, maxDistance);
        if (gain > 0f)
            device.Play(clip.BufferFor(device), volume * gain, pan);
    }

    /// <summary>Called on the main thread when the source is turned off or destroyed: it stops.</summary>
    protected override void OnDisable() => Stop();

    private (float Volume, float Pan) Spatialize(Vector3 position)
    {
        var listener = Loop is { } loop ? AudioListener.Find(loop)?.Transform.Position ?? Vector3.Zero : Vector3.Zero;
        return AudioSpatial.Compute(listener, position, MinDistance, MaxDistance);
    }
}
