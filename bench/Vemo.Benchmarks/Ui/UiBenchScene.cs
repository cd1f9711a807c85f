/*
 * Builds the canvas scene that the UI benchmarks measure and, in the same pass, records its images
 * and texts as plain top-left coordinates for peers that draw without the engine. Each list entry
 * is written beside the object it mirrors, so a change to one needs the same change to the other.
 * The caller owns both lists and must pass them empty, because Build only appends.
 */
using System.Numerics;
using Vemo.Engine.Assets;
using Vemo.Engine.Mathematics;
using Vemo.Engine.Scene;
using Vemo.Engine.Ui;

namespace Vemo.Benchmarks.Ui;

/// <summary>
/// The measured scene: a canvas with 2,000 images (20 panels of 100, sprites of one atlas) and 200 texts of about 12
/// characters each, everything visible. <see cref="Quads"/> lists the same images as plain rectangles in canvas units
/// (top-left origin), for peers that draw them without the engine.
/// </summary>
internal static class UiBenchScene
{
    /// <summary>
    /// Must stay a multiple of 100, since the panel loop divides by 100 and drops the rest: 2,050
    /// would still give 20 panels and 2,000 images.
    /// </summary>
    public const int ImageCount = 2000;
    public const int TextCount = 200;
    public const int TextSize = 20;

    public static SceneObject Build(List<(Rect Destination, Rect Uv, Color Color)> quads, List<(string Text, Vector2 Position)> texts)
    {
        var atlas = Texture2D.Filled(64, 64, Color32.White, "bench-atlas");
        for (var y = 0; y < 32; y++)
        {
            for (var x = 0; x < 32; x++)
                atlas.SetPixel(x, y, new Color32(200, 60, 60, 255));
        }
        atlas.Apply();
        var sprites = new[]
        {
            new Sprite(atlas, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f)),
            new Sprite(atlas, new Rect(32, 32, 32, 32), new Vector2(0.5f, 0.5f)),
        };

        var root = new SceneObject("BenchCanvas");
        root.AddComponent<Canvas>();
        for (var p = 0; p < ImageCount / 100; p++)
        {
            var panel = SceneObject.Create($"Panel{p}", root).AddComponent<RectTransform>();
            panel.SizeDelta = new Vector2(720f, 1280f);
            for (var i = 0; i < 100; i++)
            {
                var n = p * 100 + i;
                var rect = SceneObject.Create($"Image{n}", panel.SceneObject).AddComponent<RectTransform>();
                // Forty images to a row over 50 rows: x runs from -351 to 351 and y from 631 down
                // to -594, inside the 720 × 1,280 panel.
                var x = (n % 40) * 18f - 351f;
                var y = 631f - (n / 40) * 25f;
                rect.AnchoredPosition = new Vector2(x, y);
                rect.SizeDelta = new Vector2(16f, 16f);
                var image = rect.SceneObject.AddComponent<Image>();
                image.Sprite = sprites[n % 2];
                image.Color = n % 3 == 0 ? Color.White : new Color(0.8f, 0.9f, 1f);
                // Moves the origin from the centre to the top left, flips y and steps back half of
                // 16: image 0 at (-351, 631) becomes (1, 1).
                quads.Add((new Rect(x + 360f - 8f, 640f - y - 8f, 16f, 16f), sprites[n % 2].UvRect, image.Color));
            }
        }
        for (var t = 0; t < TextCount; t++)
        {
            var rect = SceneObject.Create($"Text{t}", root).AddComponent<RectTransform>();
            var x = (t % 4) * 180f - 270f;
            var y = -10f - (t / 4) * 12.5f;
            rect.AnchoredPosition = new Vector2(x, y);
            rect.SizeDelta = new Vector2(170f, 24f);
            var text = rect.SceneObject.AddComponent<Text>();
            text.Value = $"Label {t:000} ok";
            text.FontSize = TextSize;
            // The same conversion with half of the 170 × 24 box: text 0 at (-270, -10) becomes (5,
            // 638).
            texts.Add((text.Value, new Vector2(x + 360f - 85f, 640f - y - 12f)));
        }
        return root;
    }
}
