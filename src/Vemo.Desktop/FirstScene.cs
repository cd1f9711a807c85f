/*
 * Builds a static scene from three drawables under one root: a full-canvas background, a band
 * across the middle and a label naming the platform profile. The loop must already provide a
 * RenderSystem and an IFontRasterizer.
 */
using System.Numerics;
using Vemo.Engine;
using Vemo.Engine.Mathematics;
using Vemo.Engine.Platform;
using Vemo.Engine.Rendering;
using Vemo.Engine.Scene;

namespace Vemo.Desktop;

/// <summary>The scene shown until the game runs here: a coloured background and one centred line of text.</summary>
internal static class FirstScene
{
    public static readonly Color Background = Color.FromBytes(0x1F, 0x5E, 0x8C);
    public static readonly Color Band = Color.FromBytes(0xF2, 0xB1, 0x34);
    public const float TextSize = 44f;

    public static void Build(EngineLoop loop, RunOptions options)
    {
        // Clears to the same colour as the background quad, so pixels the quad does not cover look
        // no different.
        loop.GetService<RenderSystem>()!.ClearColor = Background;
        var root = new SceneObject("FirstScene");
        root.AddComponent(new QuadDrawable { Size = new Vector2(CanvasUnits.Width, CanvasUnits.Height), Color = Background });

        var band = SceneObject.Create("Band", root);
        // Half the band's height of 120 is taken off the middle: on a canvas 1000 high it spans
        // 440 to 560.
        band.Transform.LocalPosition = new Vector3(0, CanvasUnits.Height / 2f - 60f, 0);
        band.AddComponent(new QuadDrawable { Size = new Vector2(CanvasUnits.Width, 120f), Color = Band });

        var text = $"Vemo on {DevicePlatformNames.NameOf(options.Platform)}";
        var fonts = loop.GetService<IFontRasterizer>()!;
        // Measured at the size the label draws with; if the two differed, the centring below would
        // be off.
        var size = fonts.MeasureText(null, text, TextSize);
        var label = SceneObject.Create("Label", root);
        label.Transform.LocalPosition = new Vector3((CanvasUnits.Width - size.X) / 2f, (CanvasUnits.Height - size.Y) / 2f, 0);
        label.AddComponent(new TextDrawable { Text = text, Size = TextSize, Color = Color.FromBytes(0x15, 0x1A, 0x24) });
    }
}
