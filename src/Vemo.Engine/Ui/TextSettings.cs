using Vemo.Engine.Mathematics;

namespace Vemo.Engine.Ui;

/// <summary>Everything that decides how a text is laid out in its rectangle.</summary>
public readonly record struct TextSettings(
    Font Font,
    int FontSize,
    float LineSpacing,
    TextAnchor Alignment,
    HorizontalWrapMode HorizontalOverflow,
    VerticalWrapMode VerticalOverflow,
    Rect Rect,
    float PixelsPerUnit,
    Color32 Color);
