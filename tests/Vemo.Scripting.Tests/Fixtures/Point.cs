namespace Vemo.Scripting.Tests.Fixtures;

/// <summary>A struct: scripts get copies, and change fields on their own copy.</summary>
public struct Point
{
    public Point(double x, double y)
    {
        X = x;
        Y = y;
    }

    public double X;

    public double Y;

    public readonly double Length => Math.Sqrt((X * X) + (Y * Y));

    public void Scale(double factor)
    {
        X *= factor;
        Y *= factor;
    }

    public static Point Origin => default;

    public static Point Mirror(Point p) => new(-p.X, -p.Y);
}
