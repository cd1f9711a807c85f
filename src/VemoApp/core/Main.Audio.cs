using System.Collections;
using System.Numerics;
using Vemo.Engine.Audio;
using Vemo.Engine.Logging;
using Vemo.Engine.Tasks;
using Vemo.Scripting;

namespace VemoApp;

public sealed partial class Main
{
    /// <summary>The asset folder music and sounds are loaded from.</summary>
    public const string SoundFolder = "Assets/AssetBundleRes/sound/sounds/";

    /// <summary>How long a one-shot sound waits before it plays; a later request in that time moves it too.</summary>
    public const float SoundDelaySeconds = 0.05f;

    // The clip the music path "renamed" to the root object's name: clips are shared bundle assets whose names do not
    // change, so the mark lives here. While the source holds this clip, further music requests are dropped.
    private AudioClip? _markedMusicClip;

    /// <summary>Loads the music clip <paramref name="name"/> and plays it, unless music started this way is still set.</summary>
    [LuaExposed]
    public void PlayBackgroundMusic(string name, bool loop)
    {
        IsMusicLoop = loop;
        LoadSound(name, PlayBackgroundMusicFunc);
    }

    /// <summary>The music load's callback: <paramref name="obj"/> holds the loaded objects, a clip first.</summary>
    [LuaExposed]
    public void PlayBackgroundMusicFunc(object?[]? obj)
    {
        if (audio_source is null)
            return;
        if (CurrentClipName() == SceneObject.Name)
            return;
        if (obj is { Length: > 0 } && obj[0] is AudioClip clip)
        {
            audio_source.Clip = clip;
            audio_source.Looping = IsMusicLoop;
            audio_source.Play();
        }
        if (audio_source.Clip is not null)
            _markedMusicClip = audio_source.Clip;
    }

    /// <summary>Stops the music and clears the clip, so the next music request plays.</summary>
    [LuaExposed]
    public void StopBackgroundMusic()
    {
        if (audio_source is null)
            return;
        audio_source.Stop();
        audio_source.Clip = null;
        _markedMusicClip = null;
    }

    /// <summary>Loads the sound <paramref name="name"/> and plays it once at <see cref="soundPos"/> shortly after.</summary>
    [LuaExposed]
    public void PlayGameSound(string name, Vector3 pos)
    {
        soundPos = pos;
        LoadSound(name, PlayGameSoundFunc);
    }

    /// <summary>The sound load's callback: a loaded clip starts its one-shot task; anything else is ignored.</summary>
    [LuaExposed]
    public void PlayGameSoundFunc(object?[]? obj)
    {
        if (obj is { Length: > 0 } && obj[0] is AudioClip clip)
            StartTask(StartContinue(clip));
    }

    /// <summary>Waits <see cref="SoundDelaySeconds"/>, then plays the clip once where <see cref="soundPos"/> is at that moment.</summary>
    public IEnumerator StartContinue(AudioClip soundClip)
    {
        yield return new WaitSeconds(SoundDelaySeconds);
        AudioSource.PlayClipAtPoint(soundClip, soundPos);
    }

    private string CurrentClipName()
    {
        var clip = audio_source?.Clip;
        if (clip is null)
            return string.Empty;
        return ReferenceEquals(clip, _markedMusicClip) ? SceneObject.Name : clip.Name;
    }

    private static void LoadSound(string name, Action<object?[]> onLoaded)
    {
        var resources = ResourceManager.GetInstance();
        if (resources is null)
        {
            Log.Error($"Main: no ResourceManager to load the sound '{name}' with");
            return;
        }
        resources.LoadAudioClip(SoundFolder + name, onLoaded, null);
    }
}
