/*
 * Builds a full-screen advert with a countdown and a close button, and returns its root. Show
 * draws the artwork, creates the countdown's texts and bar, and hands them to an AdCountdown on
 * the root, which updates them each frame. Reaching zero does not close the screen: that waits for
 * a press on the close button, which removes the root and reports through onClosed whether the
 * countdown had finished.
 */
using System.Numerics;
using Vemo.Engine.Mathematics;
using Vemo.Engine.Scene;
using Vemo.Engine.Ui;

namespace Vemo.Sdk.Screens;

/// <summary>
/// The rewarded video: a full-screen advert with a countdown to the reward. The close button is there from the start,
/// but closing before the end forfeits the reward; at the end the reward is announced and closing keeps it.
/// </summary>
internal static class RewardedAdScreen
{
    public const string Name = "StandInRewardedAd";

    private static readonly Color Night = Color.FromBytes(0x12, 0x14, 0x2B);
    private static readonly Color Sunset = Color.FromBytes(0xFF, 0x8A, 0x65);
    private static readonly Color Gold = Color.FromBytes(0xFF, 0xD5, 0x4F);

    public static SceneObject Show(RewardedAdRequest request, Action<bool> onClosed)
    {
        var root = OverlayKit.Screen(Name, Night);
        Artwork(root, request);

        var pill = OverlayKit.Box(root, "countdown", new Vector2(220f, 580f), new Vector2(240f, 64f), new Color(0f, 0f, 0f, 0.6f)).SceneObject;
        var countdownText = OverlayKit.Label(pill, "text", Vector2.Zero, new Vector2(240f, 64f), string.Empty, 26, Color.White, bold: true);
        var track = OverlayKit.Box(root, "progress-track", new Vector2(0f, -628f), new Vector2(OverlayKit.CanvasWidth, 8f), new Color(1f, 1f, 1f, 0.25f), rounded: false);
        // Starts at zero width; AdCountdown widens and shifts it together so that its left end
        // stays at the track's left end. With 2 of 5 seconds left it is 720 × 0.6 = 432 wide,
        // centred at -360 + 216 = -144.
        var bar = OverlayKit.Box(track.SceneObject, "progress", Vector2.Zero, new Vector2(0f, 8f), Gold, rounded: false);
        var earned = OverlayKit.Label(root, "earned", new Vector2(0f, -450f), new Vector2(640f, 60f), string.Empty, 34, Gold, bold: true);

        var countdown = root.AddComponent<AdCountdown>();
        // Begin writes the first countdown text at once, so the pill is not blank until the next
        // update. It raises a length below 1 second to 1, which keeps the progress fraction from
        // dividing by zero.
        countdown.Begin(request.Seconds, countdownText, bar.RectTransform, earned, request.RewardText);

        var closed = false;
        var close = OverlayKit.Disc(root, "close", new Vector2(-300f, 580f), 64f, new Color(0f, 0f, 0f, 0.6f));
        // The kit creates discs with RaycastTarget off, so it is turned on here for the button to
        // receive clicks.
        close.RaycastTarget = true;
        OverlayKit.Label(close.SceneObject, "x", new Vector2(0f, 2f), new Vector2(64f, 64f), "\u2715", 30, Color.White, bold: true);
        close.SceneObject.AddComponent<OverlayButton>().Pressed = () =>
        {
            // Only the first press counts, so onClosed cannot report twice.
            if (closed)
                return;
            closed = true;
            root.Destroy();
            onClosed(countdown.Finished);
        };
        return root;
    }

    /// <summary>The advert itself: a sky, a sun, tiles and the advertised game's name.</summary>
    private static void Artwork(SceneObject root, RewardedAdRequest request)
    {
        // The sky spans y from -200 to 560 and the glow from -200 to 80, so the two share a lower
        // edge and overlap in the sky's lowest 280 units.
        OverlayKit.Box(root, "sky", new Vector2(0f, 180f), new Vector2(OverlayKit.CanvasWidth, 760f), Color.FromBytes(0x3A, 0x2E, 0x6E), rounded: false);
        OverlayKit.Box(root, "glow", new Vector2(0f, -60f), new Vector2(OverlayKit.CanvasWidth, 280f), Color.FromBytes(0x7B, 0x3F, 0x8C), rounded: false);
        OverlayKit.Disc(root, "sun", new Vector2(0f, 120f), 300f, Sunset);
        Color[] tiles = [Color.FromBytes(0x4F, 0xC3, 0xF7), Color.FromBytes(0xAE, 0xD5, 0x81), Gold, Color.FromBytes(0xF0, 0x62, 0x92)];
        // Centres run -210, -70, 70 and 210, leaving 20 units between tiles 120 wide. The count
        // has to match both the colour array and the letter string, since i indexes both.
        for (var i = 0; i < 4; i++)
        {
            var tile = OverlayKit.Box(root, "tile", new Vector2(-210f + i * 140f, -170f), new Vector2(120f, 120f), tiles[i]).SceneObject;
            OverlayKit.Label(tile, "letter", Vector2.Zero, new Vector2(120f, 120f), "SUNY"[i].ToString(), 64, Night, bold: true);
        }
        OverlayKit.Label(root, "advertiser", new Vector2(0f, 420f), new Vector2(680f, 70f), request.Advertiser, 40, Color.White, bold: true);
        OverlayKit.Label(root, "tagline", new Vector2(0f, 360f), new Vector2(680f, 44f), "Match the tiles, light up the sky", 28, Color.FromBytes(0xE1, 0xD5, 0xF5));
        OverlayKit.Label(root, "sponsored", new Vector2(-250f, -560f), new Vector2(200f, 36f), "Ad", 24, Color.FromBytes(0xB0, 0xA8, 0xC8), TextAnchor.MiddleLeft, bold: true);
        var store = OverlayKit.Box(root, "store", new Vector2(0f, -340f), new Vector2(440f, 88f), Color.FromBytes(0x34, 0xA8, 0x53)).SceneObject;
        OverlayKit.Label(store, "label", Vector2.Zero, new Vector2(440f, 88f), "Free on the store", 30, Color.White, bold: true);
    }
}
