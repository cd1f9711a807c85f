namespace Vemo.Engine.Ui;

/// <summary>Vertical metrics of a font at one pixel size: ascent above and descent below the baseline, and the line
/// advance.</summary>
public readonly record struct FontFaceMetrics(float Ascent, float Descent, float LineHeight);
