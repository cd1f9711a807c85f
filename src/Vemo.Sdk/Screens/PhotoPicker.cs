/*
 * Fills the canvas with a title bar, a Cancel label and up to twelve picture tiles, and returns
 * the root. Tiles and Cancel both go through the local Pick, which closes the screen and hands
 * onPicked the tile's path, or null for Cancel, at most once.
 */
using System.Numerics;
using Vemo.Engine.Mathematics;
using Vemo.Engine.Scene;
using Vemo.Engine.Ui;

namespace Vemo.Sdk.Screens;

/// <summary>The photo picker: the library's pictures in a grid of three; a press picks one, Cancel picks none.</summary>
internal static class PhotoPicker
{
    public const string Name = "StandInPhotoPicker";

    private const int Columns = 3;
    /// <summary>
    /// With the 4 units added in the layout, three columns take 3 × 240 = 720, the full canvas
    /// width.
    /// </summary>
    private const float Cell = 236f;
    private const int MaxShown = 12;

    public static SceneObject Show(PhotoPickerRequest request, Action<string?> onPicked)
    {
        var root = OverlayKit.Screen(Name, Color.White);
        var top = OverlayKit.CanvasHeight / 2f;
        OverlayKit.Box(root, "bar", new Vector2(0f, top - 60f), new Vector2(OverlayKit.CanvasWidth, 120f), Color.FromBytes(0xF7, 0xF7, 0xF8), rounded: false);
        OverlayKit.Box(root, "bar-line", new Vector2(0f, top - 120f), new Vector2(OverlayKit.CanvasWidth, 2f), OverlayKit.Hairline, rounded: false);
        OverlayKit.Label(root, "title", new Vector2(0f, top - 60f), new Vector2(400f, 50f), "Photos", 34, OverlayKit.Ink, bold: true);
        OverlayKit.Label(root, "hint", new Vector2(0f, top - 160f), new Vector2(660f, 40f),
            request.Images.Count == 0 ? "No photos on this device" : $"Recents · {request.Images.Count} photos", 24, OverlayKit.Muted);

        var picked = false;
        void Pick(string? path)
        {
            if (picked)
                return;
            picked = true;
            root.Destroy();
            onPicked(path);
        }

        var cancel = OverlayKit.Label(root, "cancel", new Vector2(-270f, top - 60f), new Vector2(160f, 60f), "Cancel", 30, Color.FromBytes(0x0A, 0x84, 0xFF));
        cancel.RaycastTarget = true;
        cancel.SceneObject.AddComponent<OverlayButton>().Pressed = () => Pick(null);

        var shown = 0;
        foreach (var path in request.Images)
        {
            // The limit is tested first, so no further files are decoded once twelve tiles are up.
            // A file that cannot be read as an image is skipped without using up a cell.
            if (shown == MaxShown || OverlayKit.LoadPicture(path) is not { } picture)
                continue;
            // The fifth tile (shown = 4) falls in column 1, row 1: x = 0 and y = 640 - 200 - 118 -
            // 240 = 82. The row relies on integer division.
            var x = (shown % Columns - 1) * (Cell + 4f);
            var y = top - 200f - Cell / 2f - shown / Columns * (Cell + 4f);
            var image = OverlayKit.Picture(root, "photo-" + Path.GetFileName(path), new Vector2(x, y), new Vector2(Cell, Cell), picture);
            image.RaycastTarget = true;
            image.SceneObject.AddComponent<OverlayButton>().Pressed = () => Pick(path);
            shown++;
        }
        return root;
    }
}
