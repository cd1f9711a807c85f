/*
 * Steps the UI showcase without a window, using null rendering parts, a virtual pointer and
 * keyboard, and an audio device that records plays. Each input change is followed by a frame so
 * that the scene can react before the next one. The three parts run in order on one scene: click,
 * drag, then typing.
 */
using System.Numerics;
using Vemo.Desktop;
using Vemo.Engine.Audio;
using Vemo.Engine.Input;
using Vemo.Engine.Rendering;
using Vemo.Engine.Ui;

namespace Vemo.Engine.Raylib.Tests;

/// <summary>The showcase stepped headless, driven by virtual input: a click sounds, the list drags, the field types.</summary>
public class UiShowcaseInteractionTests
{
    /// <summary>
    /// Acts as device, buffer and voice at once: Load and Play return the same object, and only
    /// Play records anything.
    /// </summary>
    private sealed class RecordingAudio : IAudioDevice, ISoundBuffer, ISoundVoice
    {
        public List<(float Volume, float Pan)> Plays { get; } = new();

        public bool IsAvailable => true;

        public float Length => 0.2f;

        public bool IsPlaying => false;

        public ISoundBuffer Load(byte[] data, string fileType)
        {
            Assert.Equal(".wav", fileType);
            return this;
        }

        public ISoundVoice Play(ISoundBuffer buffer, float volume = 1f, float pan = 0f, bool loop = false)
        {
            Plays.Add((volume, pan));
            return this;
        }

        public void Update()
        {
        }

        public void Stop()
        {
        }

        public void Dispose()
        {
        }
    }

    [Fact]
    public void ClickPlaysTheSoundDragScrollsTheListAndTypingFillsTheField()
    {
        var audio = new RecordingAudio();
        var input = new VirtualInput();
        using var driver = new HeadlessDriver(new EngineBackend(new NullRenderer(), new NullWindow(), input, audio, new NullFontRasterizer()));
        UiShowcaseScene.Build(driver.Loop);
        driver.Frame();

        // Canvas units from the top-left: the button's centre is 575 below the canvas centre.
        input.PressPointer(new Vector2(360f, 640f + 575f));
        driver.Frame();
        input.ReleasePointer();
        driver.Frame();
        // Press and release together must give exactly one sound.
        var play = Assert.Single(audio.Plays);
        Assert.True(play.Volume > 0.5f);

        var content = (RectTransform)driver.Loop.Find("UICanvas/List/Content")!.Transform;
        input.PressPointer(new Vector2(360f, 830f));
        driver.Frame();
        input.MovePointer(new Vector2(360f, 810f));
        driver.Frame();
        // The pointer moves up 20 and then 120 units, 140 in all; the range checked below leaves
        // room for the list not following exactly.
        input.MovePointer(new Vector2(360f, 690f));
        driver.Frame();
        input.ReleasePointer();
        driver.Frame();
        Assert.InRange(content.AnchoredPosition.Y, 110f, 200f);

        // Pressing the field first gives it the focus that typing needs.
        input.PressPointer(new Vector2(360f, 640f + 470f));
        driver.Frame();
        input.ReleasePointer();
        // Release and text arrive in the same frame; the accented letter checks input beyond
        // ASCII.
        input.Type("héllo");
        driver.Frame();
        var field = driver.Loop.Find("UICanvas/Input")!.GetComponent<InputField>()!;
        Assert.Equal("héllo", field.Text);
        Assert.False(field.Placeholder!.Enabled);
    }
}
