/*
 * Plays loaded sounds as separate voices on the default output. TryOpen creates the device, Load
 * decodes bytes into a buffer, and Play starts a voice from it and records it in _voices. Update
 * has to be called regularly, because it restarts looping voices and frees ended ones.
 */
using Vemo.Engine.Audio;
using R = Raylib_cs.Raylib;

namespace Vemo.Engine.Raylib;

/// <summary>The default audio output through the native library; main thread only.</summary>
public sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    private readonly List<RaylibVoice> _voices = new();

    private RaylibAudioDevice()
    {
    }

    public bool IsAvailable => true;

    /// <summary>Opens the default output; null when the machine has none.</summary>
    public static RaylibAudioDevice? TryOpen()
    {
        if (!HasSoundCard())
            return null;
        R.InitAudioDevice();
        if (R.IsAudioDeviceReady())
            return new RaylibAudioDevice();
        R.CloseAudioDevice();
        return null;
    }

    // Opening the device on a Linux machine without a sound card only fills the console with native errors.
    private static bool HasSoundCard()
    {
        if (!OperatingSystem.IsLinux())
            return true;
        const string cards = "/proc/asound/cards";
        try
        {
            // A missing file counts as no sound card, just like a listing that says so.
            return File.Exists(cards) && !File.ReadAllText(cards).Contains("no soundcards", StringComparison.OrdinalIgnoreCase);
        }
        catch (IOException)
        {
            return false;
        }
    }

    public ISoundBuffer Load(byte[] data, string fileType)
    {
        var wave = R.LoadWaveFromMemory(fileType, data);
        if (!R.IsWaveValid(wave))
            throw new InvalidDataException($"the {data.Length} bytes are not a {fileType} sound");
        try
        {
            // The count divided by the rate gives seconds: 88200 at 44100 is 2. A rate of zero
            // gives length 0 instead of a division by zero.
            var length = wave.SampleRate == 0 ? 0f : (float)wave.SampleCount / wave.SampleRate;
            return new RaylibSoundBuffer(R.LoadSoundFromWave(wave), length);
        }
        finally
        {
            R.UnloadWave(wave);
        }
    }

    public ISoundVoice Play(ISoundBuffer buffer, float volume = 1f, float pan = 0f, bool loop = false)
    {
        if (buffer is not RaylibSoundBuffer sound || sound.IsDisposed)
            throw new ArgumentException("the sound was not loaded by this device or was released", nameof(buffer));
        // An alias shares the sound's samples but has its own playback state, so one buffer can
        // play several times at once.
        var voice = new RaylibVoice(R.LoadSoundAlias(sound.Sound), loop);
        R.SetSoundVolume(voice.Alias, Math.Clamp(volume, 0f, 1f));
        // The native pan runs from 0 (left) to 1 (right).
        R.SetSoundPan(voice.Alias, (Math.Clamp(pan, -1f, 1f) + 1f) / 2f);
        R.PlaySound(voice.Alias);
        _voices.Add(voice);
        return voice;
    }

    public void Update()
    {
        // Runs backwards so that RemoveAt shifts only entries already visited.
        for (var i = _voices.Count - 1; i >= 0; i--)
        {
            var voice = _voices[i];
            if (!voice.IsStopped && R.IsSoundPlaying(voice.Alias))
                continue;
            // A looping voice is replayed only once it has ended, so the restart waits for the
            // next Update.
            if (voice.Loop && !voice.IsStopped)
            {
                R.PlaySound(voice.Alias);
                continue;
            }
            R.UnloadSoundAlias(voice.Alias);
            _voices.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        // Aliases are released while the device is still open.
        foreach (var voice in _voices)
            R.UnloadSoundAlias(voice.Alias);
        _voices.Clear();
        R.CloseAudioDevice();
    }
}
