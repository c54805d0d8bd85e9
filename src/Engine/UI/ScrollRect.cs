/*
 * Scrolls by changing the content's AnchoredPosition, while the viewport stays put. Drag, wheel,
 * scrollbar and normalized setters each work out a new position and pass it to SetContentPosition,
 * which holds back an axis that is switched off. LateUpdate then does the work that needs time:
 * spring back, coasting, measuring the drag speed, refreshing the scrollbars and raising
 * OnValueChanged. CalculateOffset is the shared edge test, returning the correction that brings
 * the content back inside. Rectangles are compared in canvas space, so pointer and wheel values
 * are divided by the canvas scale first.
 */
using System;
using System.Numerics;
using Engine.Core;
using Engine.Hosting;

namespace Engine.UI;

/// <summary>
/// Moves a content rectangle inside a viewport by dragging and the wheel, with inertia and elastic or
/// clamped edges. <see cref="NormalizedPosition"/> is (0..1, 0..1): x 0 = left, y 1 = top.
/// </summary>
public sealed class ScrollRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// Pointer and content positions at the start of the drag, both in canvas units; OnDrag works
    /// from these two, so rounding does not add up from event to event.
    /// </summary>
    private Vector2 m_pointerStart;
    private Vector2 m_contentStart;
    private Vector2 m_prevPosition;
    private bool m_dragging;
    /// <summary>
    /// False until one LateUpdate has run with content since enabling; until then m_prevPosition
    /// must not be used for speed or change checks.
    /// </summary>
    private bool m_hasPrev;
    /// <summary>
    /// The bars that carry the listeners now. They can differ from the public properties until
    /// HookScrollbars next runs.
    /// </summary>
    private Scrollbar? m_hookedHorizontal;
    private Scrollbar? m_hookedVertical;
    private readonly Action<float> m_onHorizontalBar;
    private readonly Action<float> m_onVerticalBar;

    public ScrollRect()
    {
        // The delegates are kept in fields so that RemoveListener is given the same instance that
        // AddListener got.
        m_onHorizontalBar = v => SetNormalized(0, v);
        m_onVerticalBar = v => SetNormalized(1, v);
    }

    public RectTransform? Content { get; set; }

    /// <summary>The visible area; this object's rectangle when not set.</summary>
    public RectTransform? Viewport { get; set; }

    public bool Horizontal { get; set; } = true;

    public bool Vertical { get; set; } = true;

    public ScrollMovementType MovementType { get; set; } = ScrollMovementType.Elastic;

    /// <summary>Seconds the elastic spring takes to settle (roughly).</summary>
    public float Elasticity { get; set; } = 0.1f;

    public bool Inertia { get; set; } = true;

    /// <summary>Share of the velocity left after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    public float ScrollSensitivity { get; set; } = 1f;

    /// <summary>
    /// A newly assigned bar starts to drive the content at the next OnEnable, or the next
    /// LateUpdate that has content.
    /// </summary>
    public Scrollbar? HorizontalScrollbar { get; set; }

    public Scrollbar? VerticalScrollbar { get; set; }

    /// <summary>Raised with the normalized position whenever the content moved.</summary>
    public UIEvent<Vector2> OnValueChanged { get; set; } = new();

    /// <summary>Content speed in canvas units per second.</summary>
    public Vector2 Velocity { get; set; }

    public bool IsDragging => m_dragging;

    /// <summary>
    /// Values are not clamped: reading during an overshoot can give less than 0 or more than 1, and
    /// writing such a value places the content past its edge.
    /// </summary>
    public Vector2 NormalizedPosition
    {
        get => new(GetNormalized(0), GetNormalized(1));
        set
        {
            SetNormalized(0, value.X);
            SetNormalized(1, value.Y);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    /// <summary>Stops inertia and springing.</summary>
    public void StopMovement() => Velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != 0 || Content is null || !IsActiveAndEnabled)
        {
            return;
        }

        m_dragging = true;
        // Grabbing the content stops any coasting left from an earlier drag.
        Velocity = Vector2.Zero;
        // From the press point, so the movement spent crossing the drag threshold is not lost.
        m_pointerStart = eventData.PressPosition / eventData.CanvasScale;
        m_contentStart = Content.AnchoredPosition;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!m_dragging || eventData.Button != 0 || Content is null || !IsActiveAndEnabled)
        {
            return;
        }

        var pointer = eventData.Position / eventData.CanvasScale;
        var position = m_contentStart + (pointer - m_pointerStart);
        // The correction is measured from where the content is now, so the wanted position is
        // passed as a difference. Adding the result puts the content exactly on the edge it would
        // have crossed.
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        position += offset;
        if (MovementType == ScrollMovementType.Elastic)
        {
            var view = ViewRect().Size;
            if (offset.X != 0f)
            {
                // Elastic mode gives back part of the overshoot. Dragged 50 units past the left
                // edge of a 200 wide view, offset.X is -50 and RubberDelta about -24.2, so the
                // content shows 24.2 units past the edge.
                position.X -= RubberDelta(offset.X, view.X);
            }

            if (offset.Y != 0f)
            {
                position.Y -= RubberDelta(offset.Y, view.Y);
            }
        }

        SetContentPosition(position);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.Button == 0)
        {
            // Velocity is left as LateUpdate last measured it, which is what lets the content
            // coast after release.
            m_dragging = false;
        }
    }

    public void OnScroll(PointerEventData eventData)
    {
        if (Content is null || !IsActiveAndEnabled)
        {
            return;
        }

        var delta = eventData.ScrollDelta / eventData.CanvasScale;
        // A view that scrolls only vertically also accepts sideways wheel movement when there is
        // no vertical part.
        if (Vertical && !Horizontal && delta.Y == 0f)
        {
            delta.Y = delta.X;
        }

        // A plain wheel only moves y; a list that scrolls sideways takes it as x.
        if (Horizontal && !Vertical && delta.X == 0f)
        {
            delta.X = delta.Y;
        }

        // Wheel away from the user moves the view towards the start: content goes down.
        var position = Content.AnchoredPosition - (new Vector2(Horizontal ? -delta.X : 0f, Vertical ? delta.Y : 0f) * ScrollSensitivity);
        // Only clamped mode corrects here; in elastic mode the overshoot stays and LateUpdate
        // springs it back.
        if (MovementType == ScrollMovementType.Clamped)
        {
            position += CalculateOffset(position - Content.AnchoredPosition);
        }

        SetContentPosition(position);
    }

    protected internal override void OnEnable()
    {
        HookScrollbars();
        // The first LateUpdate after enabling then refreshes the bars without raising
        // OnValueChanged, and takes no speed from a position stored before the object was
        // disabled.
        m_hasPrev = false;
    }

    protected internal override void OnDisable()
    {
        m_hookedHorizontal?.OnValueChanged.RemoveListener(m_onHorizontalBar);
        m_hookedVertical?.OnValueChanged.RemoveListener(m_onVerticalBar);
        // Clearing the hooked bars makes HookScrollbars add the listeners again on the next
        // enable.
        m_hookedHorizontal = null;
        m_hookedVertical = null;
        m_dragging = false;
        Velocity = Vector2.Zero;
    }

    protected internal override void LateUpdate()
    {
        if (Content is null)
        {
            return;
        }

        HookScrollbars();
        var dt = EngineRuntime.Current.Time.UnscaledDeltaTime;
        // A zero delta asks how far the content is out of bounds right now.
        var offset = CalculateOffset(Vector2.Zero);
        var position = Content.AnchoredPosition;
        var velocity = Velocity;
        // A held content is left to OnDrag. The dt test also protects the division by dt inside
        // SmoothDamp.
        if (!m_dragging && (offset != Vector2.Zero || velocity != Vector2.Zero) && dt > 0f)
        {
            for (var axis = 0; axis < 2; axis++)
            {
                var off = axis == 0 ? offset.X : offset.Y;
                var v = axis == 0 ? velocity.X : velocity.Y;
                var p = axis == 0 ? position.X : position.Y;
                if (MovementType == ScrollMovementType.Elastic && off != 0f)
                {
                    // The spring takes over from inertia while this axis is out of bounds,
                    // starting with the current speed, so a fast throw runs on a little before it
                    // returns.
                    p = SmoothDamp(p, p + off, ref v, Elasticity, dt);
                    if (MathF.Abs(v) < 1f)
                    {
                        v = 0f;
                    }
                }
                else if (Inertia)
                {
                    // The power makes the decay independent of frame rate: at a rate of 0.135, a
                    // speed of 1000 falls to about 367 after half a second, whatever the number of
                    // frames. Below 1 unit per second it is cut to zero, since decay alone would
                    // not reach it.
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1f)
                    {
                        v = 0f;
                    }

                    p += v * dt;
                }
                else
                {
                    v = 0f;
                }

                if (axis == 0)
                {
                    position.X = p;
                    velocity.X = v;
                }
                else
                {
                    position.Y = p;
                    velocity.Y = v;
                }
            }

            Velocity = velocity;
            if (MovementType == ScrollMovementType.Clamped)
            {
                position += CalculateOffset(position - Content.AnchoredPosition);
            }

            SetContentPosition(position);
        }

        if (m_dragging && Inertia && dt > 0f && m_hasPrev)
        {
            // Speed is taken from the content's real movement since the last LateUpdate, then
            // blended in to smooth jitter: a frame of 0.02 s takes 20% of the new value, one of
            // 0.1 s or longer takes it whole.
            var fresh = (Content.AnchoredPosition - m_prevPosition) / dt;
            Velocity = Vector2.Lerp(Velocity, fresh, MathF.Min(1f, dt * 10f));
        }

        // Comparing positions catches a move from any source, including other code that sets the
        // content's AnchoredPosition.
        if (!m_hasPrev || Content.AnchoredPosition != m_prevPosition)
        {
            UpdateScrollbars();
            if (m_hasPrev)
            {
                OnValueChanged.Invoke(NormalizedPosition);
            }
        }

        // Stored last, because the speed and change checks above need the previous frame's
        // position.
        m_prevPosition = Content.AnchoredPosition;
        m_hasPrev = true;
    }

    /// <summary>How far the content must move to be back inside its bounds, after moving it by <paramref name="delta"/>.</summary>
    public Vector2 CalculateOffset(Vector2 delta)
    {
        if (MovementType == ScrollMovementType.Unrestricted || Content is null)
        {
            return Vector2.Zero;
        }

        var view = ViewRect();
        // The bounds are taken first and then shifted, so the move is tested without touching the
        // content.
        var (min, max) = ContentBounds(view);
        min += delta;
        max += delta;
        var offset = Vector2.Zero;
        if (Horizontal)
        {
            // A gap at the left is tested before one at the right. With a view from 0 to 100 and
            // content from -150 to 50, the right side has a gap, so offset.X is 50.
            if (min.X > view.XMin)
            {
                offset.X = view.XMin - min.X;
            }
            else if (max.X < view.XMax)
            {
                offset.X = view.XMax - max.X;
            }
        }

        if (Vertical)
        {
            // On this axis the top edge is tested first, matching the start of a vertical list.
            if (max.Y < view.YMax)
            {
                offset.Y = view.YMax - max.Y;
            }
            else if (min.Y > view.YMin)
            {
                offset.Y = view.YMin - min.Y;
            }
        }

        return offset;
    }

    /// <summary>
    /// With neither a viewport nor a rect transform on this object, the view is an empty rectangle
    /// at the origin.
    /// </summary>
    private Rect ViewRect() => (Viewport ?? GameObject.GetComponent<RectTransform>())?.WorldRect ?? default;

    // Content smaller than the view is widened around its pivot, so it rests at its start edge.
    private (Vector2 Min, Vector2 Max) ContentBounds(Rect view)
    {
        // Callers must have checked Content for null. For a 100 wide view and 60 wide content, the
        // spare 40 goes to the right with pivot x 0, and 20 to each side with 0.5, which keeps the
        // content centred. Pivot y 1 holds it at the top.
        var content = Content!.WorldRect;
        var min = content.Min;
        var max = content.Max;
        var pivot = Content.Pivot;
        var excess = view.Size - content.Size;
        if (excess.X > 0f)
        {
            min.X -= excess.X * pivot.X;
            max.X += excess.X * (1f - pivot.X);
        }

        if (excess.Y > 0f)
        {
            min.Y -= excess.Y * pivot.Y;
            max.Y += excess.Y * (1f - pivot.Y);
        }

        return (min, max);
    }

    private float GetNormalized(int axis)
    {
        if (Content is null)
        {
            return 0f;
        }

        var view = ViewRect();
        var content = Content.WorldRect;
        if (axis == 0)
        {
            var range = content.Width - view.Width;
            // Content 300 wide in a 100 wide view has a range of 200; with its left edge 50 units
            // left of the view's, the result is 0.25. When the content fits there is no range to
            // divide by, so the answer is just 0 or 1 by side.
            return range <= 0f ? (view.XMin > content.XMin ? 1f : 0f) : (view.XMin - content.XMin) / range;
        }

        var rangeY = content.Height - view.Height;
        return rangeY <= 0f ? (view.YMin > content.YMin ? 1f : 0f) : (view.YMin - content.YMin) / rangeY;
    }

    private void SetNormalized(int axis, float value)
    {
        if (Content is null)
        {
            return;
        }

        var view = ViewRect();
        var content = Content.WorldRect;
        var position = Content.AnchoredPosition;
        if (axis == 0)
        {
            // The inverse of GetNormalized: with the view at 0, a range of 200 and a value of
            // 0.25, the content's left edge belongs at -50. The distance from its present edge is
            // added to AnchoredPosition, as both move the rectangle one for one.
            var target = view.XMin - (value * (content.Width - view.Width));
            position.X += target - content.XMin;
        }
        else
        {
            var target = view.YMin - (value * (content.Height - view.Height));
            position.Y += target - content.YMin;
        }

        SetContentPosition(position);
    }

    private void SetContentPosition(Vector2 position)
    {
        // Callers check Content for null. An axis that is off keeps its present value here, so the
        // callers can compute both axes freely.
        var content = Content!;
        if (!Horizontal)
        {
            position.X = content.AnchoredPosition.X;
        }

        if (!Vertical)
        {
            position.Y = content.AnchoredPosition.Y;
        }

        content.AnchoredPosition = position;
    }

    private void UpdateScrollbars()
    {
        if (Content is null)
        {
            return;
        }

        var view = ViewRect();
        var content = Content.WorldRect;
        if (HorizontalScrollbar is not null)
        {
            // The handle shows the visible share: a 100 wide view of 400 wide content gives 0.25,
            // and content smaller than the view gives 1.
            HorizontalScrollbar.Size = content.Width > 0f ? Graphic.Clamp01(view.Width / content.Width) : 1f;
            // Set without notifying, otherwise the bar would call back into SetNormalized and move
            // the content again.
            HorizontalScrollbar.SetValueWithoutNotify(GetNormalized(0));
        }

        if (VerticalScrollbar is not null)
        {
            VerticalScrollbar.Size = content.Height > 0f ? Graphic.Clamp01(view.Height / content.Height) : 1f;
            VerticalScrollbar.SetValueWithoutNotify(GetNormalized(1));
        }
    }

    private void HookScrollbars()
    {
        // Does nothing while the bar is unchanged, so it can run each frame without adding a
        // second listener; a null on either side is skipped.
        if (m_hookedHorizontal != HorizontalScrollbar)
        {
            m_hookedHorizontal?.OnValueChanged.RemoveListener(m_onHorizontalBar);
            HorizontalScrollbar?.OnValueChanged.AddListener(m_onHorizontalBar);
            m_hookedHorizontal = HorizontalScrollbar;
        }

        if (m_hookedVertical != VerticalScrollbar)
        {
            m_hookedVertical?.OnValueChanged.RemoveListener(m_onVerticalBar);
            VerticalScrollbar?.OnValueChanged.AddListener(m_onVerticalBar);
            m_hookedVertical = VerticalScrollbar;
        }
    }

    /// <summary>
    /// Grows ever more slowly with the overshoot and stays below viewSize, keeping the sign of the
    /// input.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        (1f - (1f / ((MathF.Abs(overStretching) * 0.55f / viewSize) + 1f))) * viewSize * MathF.Sign(overStretching);

    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        // The floor avoids a division by zero when Elasticity is 0.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var exp = 1f / (1f + x + (0.48f * x * x) + (0.235f * x * x * x));
        var change = current - target;
        var temp = (velocity + (omega * change)) * dt;
        velocity = (velocity - (omega * temp)) * exp;
        var output = target + ((change + temp) * exp);
        // True when the step passed the target; the result then lands on it and the speed becomes
        // zero, so the spring does not swing across.
        if ((target - current > 0f) == (output > target))
        {
            output = target;
            velocity = (output - target) / dt;
        }

        return output;
    }
}
