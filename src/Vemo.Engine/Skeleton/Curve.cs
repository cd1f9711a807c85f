namespace Vemo.Engine.Skeleton;

/// <summary>The shape of the way from one key to the next: linear, stepped or a cubic Bézier from (0,0) to (1,1).</summary>
public readonly record struct Curve(CurveKind Kind, float Cx1 = 0, float Cy1 = 0, float Cx2 = 1, float Cy2 = 1)
{
    public static readonly Curve Linear = new(CurveKind.Linear);
    public static readonly Curve Stepped = new(CurveKind.Stepped);

    /// <summary>Maps the time fraction between two keys to the value fraction.</summary>
    public float Apply(float t)
    {
        switch (Kind)
        {
            case CurveKind.Stepped:
                return 0f;
            case CurveKind.Linear:
                return t;
        }
        // Solve x(u) = t by bisection: x is monotonic for control points inside 0..1.
        float lo = 0f, hi = 1f, u = t;
        for (var i = 0; i < 24; i++)
        {
            u = (lo + hi) * 0.5f;
            if (Bezier(u, Cx1, Cx2) < t)
                lo = u;
            else
                hi = u;
        }
        return Bezier(u, Cy1, Cy2);
    }

    private static float Bezier(float u, float p1, float p2)
    {
        var v = 1f - u;
        return 3f * v * v * u * p1 + 3f * v * u * u * p2 + u * u * u;
    }
}
