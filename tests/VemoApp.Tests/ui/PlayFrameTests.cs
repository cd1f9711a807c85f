/*
 * Tests PlayFrame, which shows an array of sprites on an Image one after another, either once or
 * in a loop. Make instantiates a player from a template and runs one frame; Shown then steps the
 * driver and turns the visible sprite into its index in _frames, so the tests compare whole
 * sequences of indexes. The remaining tests cover completion callbacks, pausing, long frames and a
 * missing image or empty sprite list.
 */
using System.Numerics;
using Vemo.Engine.Assets;
using Vemo.Engine.Logging;
using Vemo.Engine.Mathematics;
using Vemo.Engine.Scene;
using Vemo.Engine.Ui;
using Vemo.Scripting;
using VemoApp.Tests.Support;

namespace VemoApp.Tests.Ui;

public class PlayFrameTests : HostStaticsTest
{
    private readonly UiRig _rig = new();
    private readonly Sprite[] _frames = Enumerable.Range(0, 4).Select(i => Sprite.FromTexture(Texture2D.Filled(2, 2, Color32.White, $"frame{i}"))).ToArray();

    public override void Dispose()
    {
        _rig.Dispose();
        base.Dispose();
    }

    /// <summary>A player of the four frames at 30 frames per second, created from a template so its settings are in place at creation.</summary>
    private (PlayFrame Player, Image Image) Make(PlayFrameMode mode = PlayFrameMode.once, bool withImage = true)
    {
        var template = SceneObject.CreateTemplate("Player");
        template.AddComponent<RectTransform>();
        if (withImage)
            template.AddComponent<Image>();
        var settings = template.AddComponent<PlayFrame>();
        settings.condition = mode;
        settings.sprit_arr = _frames;
        var obj = SceneObject.Instantiate(template, _rig.Canvas);
        _rig.Driver.Frame();
        return (obj.GetComponent<PlayFrame>()!, obj.GetComponent<Image>()!);
    }

    /// <summary>The frame shown after each of <paramref name="frames"/> frames of 1/60 s.</summary>
    private List<int> Shown(Image image, int frames, double seconds = 1.0 / 60.0)
    {
        var shown = new List<int>();
        for (var i = 0; i < frames; i++)
        {
            _rig.Driver.Frame(seconds);
            // Gives -1 if the image shows a sprite that is not one of the four.
            shown.Add(Array.IndexOf(_frames, image.Sprite));
        }
        return shown;
    }

    [Fact]
    public void APlayOnceShowsEachFrameAThirtiethApartThenReturnsToTheFirstAndReportsOnce()
    {
        using var env = new LuaEnv();
        // Joins the arguments of a call with commas, and the calls are later joined with
        // semicolons, so a result of "0" means exactly one call with the single argument 0.
        var done = (LuaFunction)env.DoString("calls = {} return function(...) calls[#calls + 1] = table.concat({...}, ',') end", "test.lua")[0]!;
        var (player, image) = Make();
        var events = 0;
        player.onCompleteEvent = new UiEvent();
        player.onCompleteEvent.AddListener(() => events++);
        player.onSetCompleteAction(done);
        Assert.Equal(0, Array.IndexOf(_frames, image.Sprite));

        player.Play();
        // At 30 per second a sprite lasts two frames of 1/60 s. The first update has only half of
        // that time, so index 0 stays; the second reaches 1/30 s and shows 1, and the eighth ends
        // the run and returns to 0.
        Assert.Equal([0, 1, 1, 2, 2, 3, 3, 0, 0], Shown(image, 9));
        Assert.Equal(PlayFrameState.idle, player.State);
        Assert.Equal("0", env.DoString("return table.concat(calls, ';')", "test.lua")[0]);
        Assert.Equal(1, events);
        Assert.True(done.IsReleased);

        player.Play();
        Shown(image, 9);
        // The Lua function was released after its first call, so a second run adds nothing to its
        // record, while the UiEvent listener stays and is raised again.
        Assert.Equal("0", env.DoString("return table.concat(calls, ';')", "test.lua")[0]);
        Assert.Equal(2, events);
    }

    [Fact]
    public void ALoopCyclesAndPauseResumesWhereItStoppedWhileStopRestarts()
    {
        var (player, image) = Make(PlayFrameMode.loop);
        player.Play();
        Assert.Equal([0, 1, 1, 2, 2, 3, 3, 0, 0, 1], Shown(image, 10));

        player.Pause();
        Assert.Equal([1, 1, 1], Shown(image, 3));
        player.Play();
        // Sprite 1 had just appeared when the pause began, so it still gets one more frame before
        // 2; the paused frames do not count towards its time.
        Assert.Equal([1, 2, 2, 3], Shown(image, 4));

        player.Stop();
        Assert.Equal((PlayFrameState.idle, 0), (player.State, Array.IndexOf(_frames, image.Sprite)));
        player.Play();
        Assert.Equal([0, 1], Shown(image, 2));

        player.Replay();
        Assert.Equal((PlayFrameState.playing, 0), (player.State, player.FrameIndex));
        // Replay resets the index but leaves the picture until the next advance. The first 1 is
        // therefore the old sprite, the next two are the new run's index 1, and then 2 follows.
        Assert.Equal([1, 1, 1, 2], Shown(image, 4));
    }

    [Fact]
    public void ALongFrameAdvancesOneFrameAndTheRateIsFixedAtCreation()
    {
        var (player, image) = Make(PlayFrameMode.loop);
        player.frame_number = 1f;
        player.Play();
        // At one sprite per second, 0.25 s would change nothing, so the rate of 30 set at creation
        // still applies. A quarter second spans 7.5 sprite times, yet each update moves on by just
        // one.
        Assert.Equal([1, 2, 3], Shown(image, 3, 0.25));
        player.onSetCondition(0);
        Assert.Equal(PlayFrameMode.once, player.condition);
        player.onSetCondition(1);
        Assert.Equal(PlayFrameMode.loop, player.condition);
    }

    [Fact]
    public void WithoutAnImageThePlayerWarnsAndDoesNothing()
    {
        using var logs = new LogCapture();
        // The capture is opened before Make so that warnings raised during creation are counted
        // too.
        var (player, _) = Make(withImage: false);
        player.Play();
        _rig.Driver.Frames(5);
        player.Stop();
        Assert.Equal(["Image！！！", "Image nil"], logs.Texts(LogType.Warning));
        Assert.Equal(PlayFrameState.idle, player.State);

        player.onSetSpritArrNum(3);
        Assert.Equal(3, player.sprit_arr!.Length);
        // The call replaces the four sprites with a new array of the given length, whose entries
        // are null until filled.
        Assert.All(player.sprit_arr, Assert.Null);
    }

    [Fact]
    public void AnEmptyFrameListIsReportedAtCreation()
    {
        using var logs = new LogCapture();
        var obj = UiRig.Rect(_rig.Canvas, "Empty", Vector2.Zero, Vector2.One).SceneObject;
        obj.AddComponent<Image>();
        var template = SceneObject.CreateTemplate("P");
        template.AddComponent<Image>();
        template.AddComponent<PlayFrame>().sprit_arr = [];
        SceneObject.Instantiate(template, _rig.Canvas).GetComponent<PlayFrame>()!.Play();
        _rig.Driver.Frames(3);
        // One warning in total: neither Play nor the three frames after it add another.
        Assert.Equal(["sprite！！！"], logs.Texts(LogType.Warning));
    }
}
