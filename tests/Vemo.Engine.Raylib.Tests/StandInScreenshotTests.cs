using System.Numerics;
using StbImageSharp;
using Vemo.Engine.Input;
using Vemo.Engine.Mathematics;
using Vemo.Engine.Rendering;
using Vemo.Engine.Scene;
using Vemo.Engine.Ui;
using Vemo.Sdk;
using Vemo.Sdk.Plugin;
using Vemo.Sdk.Screens;

namespace Vemo.Engine.Raylib.Tests;

/// <summary>
/// The SDK stand-ins' screens drawn over a game screen in a real window. Each picture is kept in the temp folder
/// (vemo-standin-*.png) for a person to look at; the checks read the colours that must be where the parts are.
/// </summary>
public class StandInScreenshotTests
{
    private static readonly Color GameBackground = new(0.10f, 0.12f, 0.24f, 1f);

    private static ImageResult Shoot(string name, Action show, int frames = 4)
    {
        using var driver = new RaylibWindowDriver(new RaylibWindowOptions { OpenAudio = false });
        GameScreen();
        show();
        // Run returns the number of frames run; a lower count would mean that the picture was
        // taken too early.
        Assert.Equal(frames, driver.Run(frames));
        var png = driver.Backend.Renderer.CapturePng();
        Assert.NotNull(png);
        File.WriteAllBytes(Path.Combine(Path.GetTempPath(), $"vemo-standin-{name}.png"), png);
        // Four channels are required, because CanvasPixels.At steps four bytes per pixel.
        return ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
    }

    /// <summary>What the stand-ins open over: a screen of the game.</summary>
    private static void GameScreen()
    {
        var root = new SceneObject("Game");
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>();
        var fill = SceneObject.Create("background", root).AddComponent<RectTransform>();
        fill.SizeDelta = new Vector2(720f, 1280f);
        fill.SceneObject.AddComponent<Image>().Color = GameBackground;
        var title = SceneObject.Create("title", root).AddComponent<RectTransform>();
        title.AnchoredPosition = new Vector2(0f, 420f);
        title.SizeDelta = new Vector2(680f, 160f);
        var text = title.SceneObject.AddComponent<Text>();
        text.Value = "Settings";
        text.FontSize = 80;
        text.Alignment = TextAnchor.MiddleCenter;
    }

    private static Color32 At(ImageResult shot, float canvasX, float canvasY) => CanvasPixels.At(shot, canvasX, canvasY);

    private static void Near(Color expected, Color32 actual, int tolerance = 8) => CanvasPixels.Near(expected, actual, tolerance);

    [WindowFact]
    public void TheConsentSheetRisesOverTheDimmedGame()
    {
        // The callback ignores the answer and no input is sent, so the sheet is still open when
        // the picture is taken.
        var shot = Shoot("consent-sheet", () => new WindowScreens().AskConsent(new ConsentRequest
        {
            Service = "Facebook",
            Title = "Continue as Dana Okafor?",
            Lines = ["Your name and profile picture", "Your email address"],
            AccountName = "Dana Okafor",
        }, _ => { }));

        Near(Color.White, At(shot, -320f, -300f));
        Near(Color.FromBytes(0x18, 0x77, 0xF2), At(shot, -250f, -464f));
        // Above the sheet the game shows through the scrim, darker than it is.
        var dimmed = At(shot, -300f, 500f);
        // The background's blue is 0.24, or 61 as a byte, so 11 to 60 passes: darker than the
        // game, yet not black.
        Assert.True(dimmed.B < (byte)(GameBackground.B * 255) && dimmed.B > 10, $"expected the dimmed game, found {dimmed}");
    }

    [WindowFact]
    public void TheRewardedAdCountsDownToItsReward()
    {
        // Takes 70 frames instead of 4 so that the countdown has visibly moved.
        var shot = Shoot("rewarded-ad", () => new WindowScreens().PlayRewardedAd(new RewardedAdRequest
        {
            Seconds = 5,
            RewardText = "10 coins",
            Advertiser = "Sunny Tiles — a puzzle game",
        }, _ => { }), frames: 70);

        Near(Color.FromBytes(0xFF, 0x8A, 0x65), At(shot, 0f, 160f));
        // The countdown's progress bar has begun along the bottom edge, and not finished.
        Near(Color.FromBytes(0xFF, 0xD5, 0x4F), At(shot, -350f, -628f));
        // The two samples are at columns 10 and 660 of 720, so the bar must have passed the first
        // and not reached the second.
        Assert.NotEqual((Color32)Color.FromBytes(0xFF, 0xD5, 0x4F), At(shot, 300f, -628f));
    }

    [WindowFact]
    public void TheShareSheetListsItsTargets()
    {
        var shot = Shoot("share-sheet", () => new WindowScreens().ChooseShareTarget(new ShareSheetRequest
        {
            Preview = "Play Vemo with me! Use the code K7Q2 at my table: https://vemo.test/i/K7Q2",
            Targets = ["Messages", "WhatsApp", "Mail", "Facebook", "Copy"],
        }, _ => { }));

        // The target row sits across the middle of the sheet, five tiles 128 units apart.
        Near(Color.FromBytes(0x25, 0xD3, 0x66), At(shot, -128f + 30f, -398f + 30f));
        // Tile centres are at -256, -128, 0, 128 and 256, so -128 is WhatsApp and 128 is Facebook.
        // Both samples are taken 30 units right of and above the centre.
        Near(Color.FromBytes(0x18, 0x77, 0xF2), At(shot, 128f + 30f, -398f + 30f));
        Near(Color.White, At(shot, -300f, -570f));
    }

    [WindowFact]
    public void ThePhotoPickerShowsTheLibrary()
    {
        // A new name for each run keeps photos left by another run out of the grid.
        var folder = Path.Combine(Path.GetTempPath(), "vemo-standin-photos-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Nothing else here creates the folder, and the Delete below throws if it is missing,
            // so the test relies on List to make it.
            var images = StandInPhotos.List(folder);
            var shot = Shoot("photo-picker", () => new WindowScreens().PickPhoto(new PhotoPickerRequest { Images = images }, _ => { }));

            Near(Color.White, At(shot, 300f, -600f));
            // The first photo's sky, top left of the grid, and its hill below.
            var sky = At(shot, -330f, 420f);
            // Compares channels instead of an exact colour, so shading within the photo does not
            // matter.
            Assert.True(sky.B > 150 && sky.B > sky.R + 40, $"expected a blue sky, found {sky}");
            var hill = At(shot, -300f, 250f);
            Assert.True(hill.G > hill.R + 40 && hill.G > hill.B + 40, $"expected a green hill, found {hill}");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [WindowFact]
    public void TheClipboardIsTheDesktopOne()
    {
        using var driver = new RaylibWindowDriver(new RaylibWindowOptions { OpenAudio = false });
        var plugin = new DesktopAndroidPlugin(new StandInSettings(), new UnattendedScreens(), new Outbox(Path.GetTempPath()), Path.GetTempPath(), _ => { });
        // A random code cannot be mistaken for text already on the clipboard.
        var code = "VEMO-" + Guid.NewGuid().ToString("N")[..6];
        plugin.Create(DesktopAndroidPlugin.ClassName).Call("CopyToClipboard", code);
        driver.Run(2);

        Assert.IsType<RaylibClipboard>(driver.Loop.GetService<IClipboard>());
        // A new instance reads the code back, so the text must live outside the object that stored
        // it.
        Assert.Equal(code, new RaylibClipboard().Text);
    }
}
