using System.Numerics;
using Vemo.Engine.Mathematics;
using Vemo.Engine.Scene;

namespace Vemo.Engine.Ui;

/// <summary>
/// Moves a content rectangle inside a viewport by dragging, with inertia after release and elastic (or clamped)
/// ends. The normalized position runs from 0 (left, bottom) to 1 (right, top); every frame in which the position or
/// either rectangle changed, <see cref="OnValueChanged"/> is raised with it. Turning the view off freezes it: it
/// ignores drags (its own and forwarded ones) and stops moving. Content is expected to be a child of the viewport.
/// </summary>
public sealed partial class ScrollView : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private RectTransform? _viewport;
    private Vector2 _velocity;
    private bool _dragging;
    private Vector2 _pointerStart;
    private Vector2 _contentStart;
    private Vector2 _previousPosition;
    private Rect _previousViewBounds;
    private Rect _previousContentBounds;
    private bool _hasPrevious;

    public RectTransform? Content { get; set; }

    /// <summary>The clipping rectangle; the scroll view's own rectangle when not set.</summary>
    public RectTransform? Viewport
    {
        get => _viewport ?? Transform as RectTransform;
        set => _viewport = value;
    }

    public bool Horizontal { get; set; } = true;

    public bool Vertical { get; set; } = true;

    public MovementType MovementType { get; set; } = MovementType.Elastic;

    /// <summary>Seconds the elastic spring takes to bring the content back.</summary>
    public float Elasticity { get; set; } = 0.1f;

    public bool Inertia { get; set; } = true;

    /// <summary>Fraction of the velocity left after one second of coasting.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Layout units the content moves per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 40f;

    /// <summary>Layout units per second the content coasts at.</summary>
    [RuntimeState]
    public Vector2 Velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    public bool IsDragging => _dragging;

    public UiEvent<Vector2> OnValueChanged { get; } = new();

    [RuntimeState]
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    [RuntimeState]
    public float HorizontalNormalizedPosition
    {
        get => GetNormalizedPosition(0);
        set => SetNormalizedPosition(value, 0);
    }

    [RuntimeState]
    public float VerticalNormalizedPosition
    {
        get => GetNormalizedPosition(1);
        set => SetNormalizedPosition(value, 1);
    }

    public void StopMovement() => _velocity = Vector2.Zero;

    /// <summary>Called on the main thread in the input phase when a drag over the view begins (or is forwarded).</summary>
    public void OnBeginDrag(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || Content is null || !PointerInViewport(eventData.Position, out var local))
            return;
        _pointerStart = local;
        _contentStart = Content.AnchoredPosition;
        _velocity = Vector2.Zero;
        _dragging = true;
    }

    /// <summary>Called on the main thread in the input phase for every movement of the drag.</summary>
    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || !IsActiveAndEnabled || Content is null || !PointerInViewport(eventData.Position, out var local))
            return;
        var position = _contentStart + (local - _pointerStart);
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        position += offset;
        if (MovementType == MovementType.Elastic)
        {
            var view = ViewBounds().Size;
            if (offset.X != 0f)
                position.X -= RubberDelta(offset.X, view.X);
            if (offset.Y != 0f)
                position.Y -= RubberDelta(offset.Y, view.Y);
        }
        SetContentAnchoredPosition(position);
    }

    /// <summary>Called on the main thread in the input phase when the drag ends.</summary>
    public void OnEndDrag(PointerEventData eventData) => _dragging = false;

    /// <summary>Called on the main thread in the input phase for wheel movement over the view.</summary>
    public void OnScroll(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || Content is null)
            return;
        var delta = eventData.ScrollDelta;
        delta.Y = -delta.Y;
        if (Vertical && !Horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y))
                delta.Y = delta.X;
            delta.X = 0f;
        }
        else if (Horizontal && !Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X))
                delta.X = delta.Y;
            delta.Y = 0f;
        }
        var position = Content.AnchoredPosition + delta * ScrollSensitivity;
        if (MovementType == MovementType.Clamped)
            position += CalculateOffset(position - Content.AnchoredPosition);
        SetContentAnchoredPosition(position);
    }

    /// <summary>Called on the main thread after animation: coasting, springing back and the value-changed event.</summary>
    protected internal override void OnLateUpdate()
    {
        var content = Content;
        if (content is null)
            return;
        var dt = Loop?.Time.UnscaledDeltaTime ?? 0f;
        var offset = CalculateOffset(Vector2.Zero);
        if (!_dragging && dt > 0f && (offset != Vector2.Zero || _velocity != Vector2.Zero))
            Coast(content, offset, dt);
        if (_dragging && Inertia && dt > 0f)
        {
            var measured = (content.AnchoredPosition - _previousPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, measured, MathF.Min(1f, dt * 10f));
        }
        RaiseIfChanged(content);
    }

    /// <summary>Called on the main thread when the view is turned off: a drag in progress and any coasting end.</summary>
    protected override void OnDisable()
    {
        _dragging = false;
        _velocity = Vector2.Zero;
    }

    private void Coast(RectTransform content, Vector2 offset, float dt)
    {
        var position = content.AnchoredPosition;
        for (var axis = 0; axis < 2; axis++)
        {
            if (!(axis == 0 ? Horizontal : Vertical))
            {
                _velocity = Set(_velocity, axis, 0f);
                continue;
            }
            var off = Get(offset, axis);
            var v = Get(_velocity, axis);
            var p = Get(position, axis);
            if (MovementType == MovementType.Elastic && off != 0f)
            {
                p = SmoothDamp(p, p + off, ref v, Elasticity, dt);
                if (MathF.Abs(v) < 1f)
                    v = 0f;
            }
            else if (Inertia)
            {
                v *= MathF.Pow(DecelerationRate, dt);
                if (MathF.Abs(v) < 1f)
                    v = 0f;
                p += v * dt;
            }
            else
            {
                v = 0f;
            }
            _velocity = Set(_velocity, axis, v);
            position = Set(position, axis, p);
        }
        if (MovementType == MovementType.Clamped)
            position += CalculateOffset(position - content.AnchoredPosition);
        SetContentAnchoredPosition(position);
    }

    private void RaiseIfChanged(RectTransform content)
    {
        var view = ViewBounds();
        var bounds = ContentBounds();
        var position = content.AnchoredPosition;
        if (_hasPrevious && view == _previousViewBounds && bounds == _previousContentBounds && position == _previousPosition)
            return;
        var first = !_hasPrevious;
        _previousViewBounds = view;
        _previousContentBounds = bounds;
        _previousPosition = position;
        _hasPrevious = true;
        if (!first)
            OnValueChanged.Invoke(NormalizedPosition);
    }
}
