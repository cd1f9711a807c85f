/*
 * Geometry behind the scroll view: it measures the content against the viewport, converts between
 * anchored and normalized positions, and supplies the elastic end maths. Measurements share
 * viewport space and are taken afresh on each call, so they follow the latest anchored position.
 * Dragging, wheel movement and coasting work out a position, correct it through CalculateOffset
 * where the movement type asks for it, and write it with SetContentAnchoredPosition. Setting a
 * normalized position writes to the content directly, even on an axis closed to scrolling.
 */
using System.Numerics;
using Vemo.Engine.Mathematics;

namespace Vemo.Engine.Ui;

public sealed partial class ScrollView
{
    /// <summary>
    /// Callers must have checked that Content is set. An axis that may not scroll keeps its present
    /// value.
    /// </summary>
    private void SetContentAnchoredPosition(Vector2 position)
    {
        var content = Content!;
        var current = content.AnchoredPosition;
        if (!Horizontal)
            position.X = current.X;
        if (!Vertical)
            position.Y = current.Y;
        content.AnchoredPosition = position;
    }

    private float GetNormalizedPosition(int axis)
    {
        if (Content is null)
            return 0f;
        var view = ViewBounds();
        var content = ContentBounds();
        var hidden = Get(content.Size, axis) - Get(view.Size, axis);
        // Nothing is hidden, so there is no range to divide by and the answer snaps to an end.
        if (hidden <= 0f)
            return Get(view.Min, axis) > Get(content.Min, axis) ? 1f : 0f;
        // With the view at 0..100 and the content at -50..250, 200 units are hidden and the result
        // is 50 / 200 = 0.25. It is not clamped, so content stretched past an end reads below 0 or
        // above 1.
        return (Get(view.Min, axis) - Get(content.Min, axis)) / hidden;
    }

    private void SetNormalizedPosition(float value, int axis)
    {
        var content = Content;
        if (content is null)
            return;
        value = Math.Clamp(value, 0f, 1f);
        var view = ViewBounds();
        var bounds = ContentBounds();
        var hidden = Get(bounds.Size, axis) - Get(view.Size, axis);
        var wantedMin = Get(view.Min, axis) - value * hidden;
        var shift = wantedMin - Get(bounds.Min, axis);
        if (MathF.Abs(shift) < 1e-4f)
            return;
        // The shift is measured in viewport space but added to the anchored position, which
        // matches while the content is an unscaled, unrotated child of the viewport.
        content.AnchoredPosition = Set(content.AnchoredPosition, axis, Get(content.AnchoredPosition, axis) + shift);
    }

    /// <summary>How far the content must move (after moving it by <paramref name="delta"/>) to fill the viewport.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        if (MovementType == MovementType.Unrestricted || Content is null)
            return Vector2.Zero;
        var view = ViewBounds();
        var content = ContentBounds();
        var min = content.Min + delta;
        var max = content.Max + delta;
        var offset = Vector2.Zero;
        if (Horizontal)
        {
            // ContentBounds is at least as large as the view, so a gap opens at one end at a time.
            // Content starting at 20 in a view starting at 0 gives -20.
            if (min.X > view.X)
                offset.X = view.X - min.X;
            else if (max.X < view.XMax)
                offset.X = view.XMax - max.X;
        }
        if (Vertical)
        {
            if (min.Y > view.Y)
                offset.Y = view.Y - min.Y;
            else if (max.Y < view.YMax)
                offset.Y = view.YMax - max.Y;
        }
        return offset;
    }

    private Rect ViewBounds() => Viewport?.Rect ?? default;

    /// <summary>
    /// The content's rectangle in viewport space; a content smaller than the viewport is widened around its pivot,
    /// so it rests where its pivot puts it instead of springing to an edge.
    /// </summary>
    private Rect ContentBounds()
    {
        var content = Content;
        var viewport = Viewport;
        if (content is null || viewport is null)
            return default;
        // A viewport scaled to zero has no inverse; the bounds are then empty.
        if (!Matrix4x4.Invert(viewport.LocalToWorld, out var toViewport))
            return default;
        var matrix = content.LocalToWorld * toViewport;
        Span<Vector3> corners = stackalloc Vector3[4];
        content.GetLocalCorners(corners);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var corner in corners)
        {
            var p = Vector3.Transform(corner, matrix);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        var size = max - min;
        var view = ViewBounds().Size;
        var pivot = content.Pivot;
        for (var axis = 0; axis < 2; axis++)
        {
            var excess = Get(view, axis) - Get(size, axis);
            if (excess > 0f)
            {
                // A 40-high content at 60..100 with pivot 1 in a 0..100 view has an excess of 60,
                // so its bounds become 0..100 and it rests at the top.
                min = Set(min, axis, Get(min, axis) - excess * Get(pivot, axis));
                size = Set(size, axis, Get(view, axis));
            }
        }
        return new Rect(min.X, min.Y, size.X, size.Y);
    }

    private bool PointerInViewport(Vector2 screen, out Vector2 local)
    {
        local = default;
        var viewport = Viewport;
        var canvas = SceneObject.GetComponentInParent<Canvas>();
        return viewport is not null && canvas is not null && canvas.ScreenToLocal(viewport, screen, out local);
    }

    /// <summary>
    /// Maps the overshoot to the stretch shown, which nears the view size but never reaches it: 100
    /// past the end of a 100-unit view shows about 35.5.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0f ? 0f : (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);

    /// <summary>A critically damped spring towards <paramref name="target"/> that takes about <paramref name="smoothTime"/> seconds.</summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * decay;
        var result = target + (change + temp) * decay;
        // True when the step reached or passed the target from either side; stopping there
        // prevents oscillation.
        if (target - current > 0f == result > target)
        {
            result = target;
            velocity = 0f;
        }
        return result;
    }

    private static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    private static Vector2 Set(Vector2 v, int axis, float value) => axis == 0 ? v with { X = value } : v with { Y = value };
}
