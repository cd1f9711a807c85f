namespace Vemo.Engine.Skeleton;

/// <summary>How a key interpolates towards the next key.</summary>
public enum CurveKind
{
    Linear,
    Stepped,
    Bezier,
}
