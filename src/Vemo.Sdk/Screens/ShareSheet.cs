/*
 * Builds a panel at the bottom of the canvas and reports one choice through a callback. Show makes
 * the whole tree under one root, then wires each target icon and the Cancel button to the same
 * local function, which destroys that root before it answers with a target name, or with null for
 * Cancel.
 */
using System.Numerics;
using Vemo.Engine.Mathematics;
using Vemo.Engine.Scene;
using Vemo.Engine.Ui;

namespace Vemo.Sdk.Screens;

/// <summary>The system share sheet: a preview of what is shared, a row of targets and Cancel.</summary>
internal static class ShareSheet
{
    public const string Name = "StandInShareSheet";

    private const float SheetHeight = 560f;

    public static SceneObject Show(ShareSheetRequest request, Action<string?> onChosen)
    {
        var root = OverlayKit.Screen(Name, OverlayKit.Scrim);
        // Lowers the box's centre so that 48 of its 608 units hang below the canvas edge, leaving
        // SheetHeight (560) in view.
        var sheetY = -OverlayKit.CanvasHeight / 2f + SheetHeight / 2f - 24f;
        var sheet = OverlayKit.Box(root, "sheet", new Vector2(0f, sheetY), new Vector2(OverlayKit.CanvasWidth, SheetHeight + 48f), Color.FromBytes(0xF2, 0xF2, 0xF7)).SceneObject;
        // The upper edge in the sheet's own centred coordinates: 560 / 2 + 24 = 304, half of the
        // full 608.
        var top = SheetHeight / 2f + 24f;
        OverlayKit.Box(sheet, "grabber", new Vector2(0f, top - 24f), new Vector2(72f, 8f), Color.FromBytes(0xC7, 0xC7, 0xCC));
        OverlayKit.Label(sheet, "title", new Vector2(0f, top - 68f), new Vector2(640f, 44f), "Share", 32, OverlayKit.Ink, bold: true);

        var preview = OverlayKit.Box(sheet, "preview", new Vector2(0f, top - 170f), new Vector2(660f, 130f), Color.White).SceneObject;
        var textX = 0f;
        if (request.PicturePath.Length > 0 && OverlayKit.LoadPicture(request.PicturePath) is { } picture)
        {
            OverlayKit.Picture(preview, "thumbnail", new Vector2(-265f, 0f), new Vector2(106f, 106f), picture);
            // Shifts and narrows the text to clear the thumbnail: 480 wide around 60 spans -180 to
            // 300, the same right edge as without a picture.
            textX = 60f;
        }
        // A text of 91 characters becomes 87 plus three dots, so the excerpt stays within 90.
        var excerpt = request.Preview.Length > 90 ? request.Preview[..87] + "..." : request.Preview;
        var text = OverlayKit.Label(preview, "text", new Vector2(textX, 0f), new Vector2(600f - textX * 2f, 110f), excerpt, 24, OverlayKit.Ink, TextAnchor.MiddleLeft);
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;

        var chosen = false;
        void Choose(string? target)
        {
            if (chosen)
                return;
            // Set before the callback runs, so a repeated press can't answer twice.
            chosen = true;
            root.Destroy();
            onChosen(target);
        }

        // Targets past the fifth are left out; an empty list leaves just Cancel.
        var count = Math.Min(request.Targets.Count, 5);
        for (var i = 0; i < count; i++)
        {
            var target = request.Targets[i];
            // Centres the row on zero: two targets sit at -64 and 64, five run from -256 to 256.
            var x = (i - (count - 1) / 2f) * 128f;
            var icon = OverlayKit.Box(sheet, "target-" + target, new Vector2(x, top - 318f), new Vector2(96f, 96f), TargetColor(target));
            icon.RaycastTarget = true;
            OverlayKit.Label(icon.SceneObject, "mark", Vector2.Zero, new Vector2(96f, 96f), target[..1], 44, Color.White, bold: true);
            icon.SceneObject.AddComponent<OverlayButton>().Pressed = () => Choose(target);
            OverlayKit.Label(sheet, "name-" + target, new Vector2(x, top - 392f), new Vector2(124f, 36f), target, 20, OverlayKit.Ink);
        }

        OverlayKit.Button(sheet, "cancel", new Vector2(0f, -SheetHeight / 2f + 24f + 70f), new Vector2(660f, 88f), "Cancel", Color.White, Color.FromBytes(0x0A, 0x84, 0xFF), () => Choose(null));
        return root;
    }

    private static Color TargetColor(string target) => target switch
    {
        "Messages" => Color.FromBytes(0x34, 0xC7, 0x59),
        "WhatsApp" => Color.FromBytes(0x25, 0xD3, 0x66),
        "Mail" => Color.FromBytes(0x0A, 0x84, 0xFF),
        "Facebook" => Color.FromBytes(0x18, 0x77, 0xF2),
        _ => Color.FromBytes(0x8E, 0x8E, 0x93),
    };
}
