using Vemo.Engine.Scene;

namespace Vemo.Engine.Ui;

/// <summary>
/// Clips the descendants of its object to the object's rectangle, for drawing and for pointer hits. Masks inside
/// masks clip to the intersection. The object's own graphic is drawn unless <see cref="ShowMaskGraphic"/> is off.
/// </summary>
public sealed class Mask : Behaviour
{
    public bool ShowMaskGraphic { get; set; } = true;
}
