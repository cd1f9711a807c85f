/*
 * Builds a consent sheet at the bottom of the canvas from a ConsentRequest and returns its root.
 * Show places the texts down from the sheet's top edge and the buttons up from the canvas's bottom
 * edge, all relative to the sheet's centre. Both buttons end in the local Answer, which removes
 * the screen and passes the choice to onAnswer once.
 */
using System.Numerics;
using Vemo.Engine.Mathematics;
using Vemo.Engine.Scene;
using Vemo.Engine.Ui;

namespace Vemo.Sdk.Screens;

/// <summary>The sign-in and share consent sheet: the service's badge, what the game will receive, Continue and Cancel.</summary>
internal static class ConsentSheet
{
    public const string Name = "StandInConsentSheet";

    private const float SheetHeight = 700f;
    /// <summary>
    /// Comes to -640 + 350 - 24 = -314. The box is 748 high and so spans -688 to 60, which puts its
    /// lowest 48 units, rounded corners included, below the canvas edge at -640.
    /// </summary>
    private const float SheetY = -OverlayKit.CanvasHeight / 2f + SheetHeight / 2f - 24f;

    public static SceneObject Show(ConsentRequest request, Action<bool> onAnswer)
    {
        var root = OverlayKit.Screen(Name, OverlayKit.Scrim);
        var (brand, mark) = Brand(request.Service);
        var sheet = OverlayKit.Box(root, "sheet", new Vector2(0f, SheetY), new Vector2(OverlayKit.CanvasWidth, SheetHeight + 48f), OverlayKit.Sheet).SceneObject;
        var top = SheetHeight / 2f + 24f;

        OverlayKit.Box(sheet, "grabber", new Vector2(0f, top - 26f), new Vector2(72f, 8f), OverlayKit.Hairline);
        var badge = OverlayKit.Disc(sheet, "badge", new Vector2(0f, top - 110f), 104f, brand).SceneObject;
        OverlayKit.Label(badge, "mark", new Vector2(0f, 2f), new Vector2(104f, 104f), mark, 56, Color.White, bold: true);
        OverlayKit.Label(sheet, "service", new Vector2(0f, top - 190f), new Vector2(640f, 40f), request.Service, 26, OverlayKit.Muted);
        OverlayKit.Label(sheet, "title", new Vector2(0f, top - 242f), new Vector2(660f, 56f), request.Title, 34, OverlayKit.Ink, bold: true);

        var y = top - 306f;
        // Rows start at 68 and step down by 46; lines after the fourth are dropped. The loop
        // leaves y on the next row, so after three lines it is -70 and the account goes at -78.
        foreach (var line in request.Lines.Take(4))
        {
            OverlayKit.Disc(sheet, "dot", new Vector2(-270f, y), 12f, brand);
            OverlayKit.Label(sheet, "line", new Vector2(20f, y), new Vector2(560f, 40f), line, 26, OverlayKit.Ink, TextAnchor.MiddleLeft);
            y -= 46f;
        }
        if (request.AccountName.Length > 0)
            OverlayKit.Label(sheet, "account", new Vector2(0f, y - 8f), new Vector2(640f, 36f), "Account: " + request.AccountName, 22, OverlayKit.Muted);

        var answered = false;
        void Answer(bool agreed)
        {
            if (answered)
                return;
            // Set before the callback runs, so a further press cannot reach onAnswer again.
            answered = true;
            root.Destroy();
            onAnswer(agreed);
        }

        // This is -326, the canvas's bottom edge as seen from the sheet's centre (-640 + 314).
        var bottom = -SheetHeight / 2f + 24f;
        OverlayKit.Button(sheet, "continue", new Vector2(0f, bottom + 176f), new Vector2(620f, 92f), request.ContinueLabel, brand, Color.White, () => Answer(true));
        OverlayKit.Button(sheet, "cancel", new Vector2(0f, bottom + 72f), new Vector2(620f, 84f), "Cancel", OverlayKit.Hairline, OverlayKit.Ink, () => Answer(false));
        return root;
    }

    /// <summary>The service's colour and the letter on its badge.</summary>
    private static (Color Brand, string Mark) Brand(string service) => service switch
    {
        "Facebook" => (Color.FromBytes(0x18, 0x77, 0xF2), "f"),
        "Google Play Games" => (Color.FromBytes(0x01, 0x87, 0x5F), "G"),
        "Apple" => (Color.FromBytes(0x11, 0x11, 0x11), "A"),
        _ => (Color.FromBytes(0x3F, 0x51, 0xB5), service.Length > 0 ? service[..1] : "?"),
    };
}
