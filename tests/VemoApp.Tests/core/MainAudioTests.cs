/*
 * Requests music and sounds from Main and checks the source's clip and the plays that reached the
 * recording device. Every test shelves its sound bundle before building the scene, because
 * start-up reads the manifest, and then runs start-up to its end. Clips load over several frames,
 * so each request is followed by frames before anything is asserted.
 */
using System.Numerics;

namespace VemoApp.Tests.Core;

public class MainAudioTests : MainRig
{
    [Fact]
    public void SecondMusicIsDroppedUntilTheFirstIsStopped()
    {
        ShelveSounds("first.wav", "second.wav");
        var main = BuildScene();
        StartUp(main);

        main.PlayBackgroundMusic("first.wav", true);
        SettleLoads();
        main.PlayBackgroundMusic("second.wav", false);
        SettleLoads();

        Assert.Equal("first", main.AudioSource!.Clip!.Name);
        Assert.True(main.AudioSource.Looping);
        // The second request asked for no looping, so had it played, a false would follow the true
        // here.
        Assert.Equal([true], Audio.Plays.Select(p => p.Loop));

        main.StopBackgroundMusic();
        Assert.Null(main.AudioSource.Clip);
        main.PlayBackgroundMusic("second.wav", false);
        SettleLoads();

        Assert.Equal("second", main.AudioSource.Clip!.Name);
        Assert.Equal([true, false], Audio.Plays.Select(p => p.Loop));
    }

    [Fact]
    public void MusicThatDoesNotLoadLeavesTheSourceAsItWas()
    {
        ShelveSounds("first.wav");
        var main = BuildScene();
        StartUp(main);

        main.PlayBackgroundMusic("missing.wav", true);
        SettleLoads();

        Assert.Null(main.AudioSource!.Clip);
        Assert.Empty(Audio.Plays);
        // Nothing was marked, so the next music still plays.
        main.PlayBackgroundMusic("first.wav", true);
        SettleLoads();
        Assert.Equal("first", main.AudioSource.Clip!.Name);
    }

    [Fact]
    public void TwoSoundsWithinTheDelayBothPlayAtTheSecondPosition()
    {
        ShelveSounds("click.wav");
        var main = BuildScene();
        StartUp(main);

        // Short frames keep the first sound inside its 0.05 s wait while the second request arrives.
        main.PlayGameSound("click.wav", new Vector3(-200f, 0f, 0f));
        SettleLoads(frameSeconds: 0.001);
        // The clip is loaded by now, but frames of 0.001 s have not yet used up the 0.05 s wait.
        Assert.Empty(Audio.Plays);
        main.PlayGameSound("click.wav", new Vector3(200f, 0f, 0f));
        FramesUntil(() => Audio.Plays.Count == 2, frameSeconds: 0.001);

        // The first sound was requested at x = -200 and still has to play on the right: both waits
        // end after soundPos has been overwritten with x = 200.
        Assert.All(Audio.Plays, p => Assert.True(p.Pan > 0f, $"a sound played at pan {p.Pan}, left of the listener"));
        Assert.Equal(new Vector3(200f, 0f, 0f), main.soundPos);
    }
}
