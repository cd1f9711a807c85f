using System.Numerics;
using Vemo.Engine;
using Vemo.Engine.Input;
using Vemo.Engine.Scene;
using Vemo.Engine.Ui;
using Vemo.Sdk.Plugin;
using Vemo.Sdk.Screens;

namespace Vemo.Sdk.Tests;

/// <summary>The stand-in screens in a headless loop, pressed through the event system as a player would press them.</summary>
public sealed class StandInScreensTests : IDisposable
{
    private readonly HeadlessDriver _driver = new();
    private readonly WindowScreens _screens = new();
    /// <summary>
    /// Unique for each test instance, so photo files of parallel or earlier runs can't mix.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vemo-sdk-tests-" + Guid.NewGuid().ToString("N"));

    private VirtualInput Input => (VirtualInput)_driver.Backend.Input;

    /// <summary>Presses the object at <paramref name="path"/> in the middle (every rectangle here is centred on its parent).</summary>
    private void Press(string path)
    {
        var target = _driver.Loop.Find(path) ?? throw new InvalidOperationException($"nothing at {path}");
        var canvasPoint = Vector2.Zero;
        // Adds up the offsets from the target to the root, which gives the middle only while each
        // rectangle is centred on its parent and unscaled.
        for (var node = target; node is not null; node = node.Parent)
            canvasPoint += ((RectTransform)node.Transform).AnchoredPosition;
        // The canvas origin is at pointer position (360, 640), and canvas Y grows upward while
        // pointer Y grows downward: a canvas point (0, -200) is pressed at (360, 840).
        Input.PressPointer(new Vector2(360f + canvasPoint.X, 640f - canvasPoint.Y));
        // The press needs a frame of its own, so that the loop sees it before the release.
        _driver.Frame();
        Input.ReleasePointer();
        _driver.Frames(2);
    }

    [Theory]
    [InlineData("continue", true)]
    [InlineData("cancel", false)]
    public void TheConsentSheetAnswersWithItsButtons(string button, bool expected)
    {
        bool? answer = null;
        _screens.AskConsent(new ConsentRequest { Service = "Facebook", Title = "Continue as Dana?", Lines = ["Your name"] }, a => answer = a);
        _driver.Frames(2);
        // A press on the sheet's own background must not count as an answer.
        Press("StandInConsentSheet/sheet");
        Assert.Null(answer);

        Press("StandInConsentSheet/sheet/" + button);
        Assert.Equal(expected, answer);
        Assert.Null(_driver.Loop.Find("StandInConsentSheet"));
    }

    [Fact]
    public void ClosingTheAdBeforeItsCountdownEndsForfeitsTheReward()
    {
        bool? watched = null;
        _screens.PlayRewardedAd(new RewardedAdRequest { Seconds = 5, RewardText = "10 coins" }, w => watched = w);
        // After 2.1 of 5 seconds 2.9 remain, which the countdown shows rounded up as 3.
        _driver.Advance(2.1);
        Assert.Equal("Reward in 3 s", Text("StandInRewardedAd/countdown/text"));

        Press("StandInRewardedAd/close");
        // Assert.False also fails on null, so this proves that the callback ran.
        Assert.False(watched);
    }

    [Fact]
    public void ClosingTheAdAfterItsCountdownKeepsTheReward()
    {
        bool? watched = null;
        _screens.PlayRewardedAd(new RewardedAdRequest { Seconds = 5, RewardText = "10 coins" }, w => watched = w);
        _driver.Advance(5.1);
        Assert.Equal("Reward earned", Text("StandInRewardedAd/countdown/text"));
        Assert.Equal("You earned 10 coins!", Text("StandInRewardedAd/earned"));
        // Earning the reward doesn't report it yet; the callback waits for the close button.
        Assert.Null(watched);

        Press("StandInRewardedAd/close");
        Assert.True(watched);
        Assert.Null(_driver.Loop.Find("StandInRewardedAd"));
    }

    [Theory]
    [InlineData("target-WhatsApp", "WhatsApp")]
    [InlineData("cancel", null)]
    public void TheShareSheetGivesTheChosenTarget(string button, string? expected)
    {
        // Cancelling answers with null, so the start value must be something else to show that an
        // answer came.
        var chosen = "unanswered";
        _screens.ChooseShareTarget(new ShareSheetRequest { Preview = "Join my table", Targets = ["Messages", "WhatsApp", "Mail"] }, t => chosen = t);
        _driver.Frame();

        Press("StandInShareSheet/sheet/" + button);
        Assert.Equal(expected, chosen);
    }

    [Fact]
    public void ThePhotoPickerOffersTheLibraryAndGivesThePickedPath()
    {
        // The test doesn't create the folder; List must still give six images for it.
        var images = StandInPhotos.List(_folder);
        Assert.Equal(6, images.Count);
        string? picked = "unanswered";
        _screens.PickPhoto(new PhotoPickerRequest { Images = images }, p => picked = p);
        _driver.Frame();

        Press("StandInPhotoPicker/photo-" + Path.GetFileName(images[4]));
        Assert.Equal(images[4], picked);

        // picked still holds the first choice, so the null below can only come from cancelling.
        _screens.PickPhoto(new PhotoPickerRequest { Images = images }, p => picked = p);
        _driver.Frame();
        Press("StandInPhotoPicker/cancel");
        Assert.Null(picked);
    }

    private string Text(string path) => _driver.Loop.Find(path)!.GetComponent<Text>()!.Value;

    public void Dispose()
    {
        _driver.Dispose();
        // Directory.Delete throws on a missing folder, and tests that list no photos may leave
        // none.
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, recursive: true);
    }
}
