/*
 * Turns a value and a handle size, both kept in 0..1, into the handle's anchors, and turns a
 * pointer drag back into a value. Dragging goes through the Value setter, which notifies listeners
 * only on a real change, while SetValueWithoutNotify moves the handle silently. Both paths, and
 * the Size setter, end in UpdateHandle.
 */
using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>A bar with a handle; its value (0..1) follows a scroll rect, and dragging the handle moves the content.</summary>
public sealed class Scrollbar : Component, IBeginDragHandler, IDragHandler
{
    private float m_value;
    private float m_size = 0.2f;

    /// <summary>The handle's rectangle; its anchors are set from value and size.</summary>
    public RectTransform? HandleRect { get; set; }

    public ScrollbarDirection Direction { get; set; } = ScrollbarDirection.BottomToTop;

    public UIEvent<float> OnValueChanged { get; set; } = new();

    public float Value
    {
        get => m_value;
        set
        {
            var v = Graphic.Clamp01(value);
            if (v != m_value)
            {
                SetValueWithoutNotify(v);
                OnValueChanged.Invoke(v);
            }
        }
    }

    /// <summary>The handle's share of the bar (0..1).</summary>
    public float Size
    {
        get => m_size;
        set
        {
            m_size = Graphic.Clamp01(value);
            UpdateHandle();
        }
    }

    /// <summary>
    /// Clamps by itself because it can be called directly; code that mirrors another control's
    /// position can use it without raising OnValueChanged.
    /// </summary>
    public void SetValueWithoutNotify(float value)
    {
        m_value = Graphic.Clamp01(value);
        UpdateHandle();
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
    }

    public void OnDrag(PointerEventData eventData)
    {
        var rt = GameObject.GetComponent<RectTransform>();
        if (rt is null || eventData.Button != 0)
        {
            return;
        }

        var rect = rt.WorldRect;
        var p = eventData.Position / eventData.CanvasScale;
        // Puts the handle's centre under the pointer by removing half a handle and dividing by the
        // free track: height 100, size 0.2 and a pointer 50 up give (50 - 10) / 80 = 0.5.
        var along = Direction == ScrollbarDirection.BottomToTop
            ? (p.Y - rect.Y - (rect.Height * m_size * 0.5f)) / (rect.Height * (1f - m_size))
            : (p.X - rect.X - (rect.Width * m_size * 0.5f)) / (rect.Width * (1f - m_size));
        // A handle that fills the bar leaves no track, so the division by zero yields infinity or
        // NaN; the value is then 0.
        Value = float.IsFinite(along) ? along : 0f;
    }

    private void UpdateHandle()
    {
        if (HandleRect is null)
        {
            return;
        }

        // The handle travels only over the part it does not cover: value 0.5 and size 0.2 give
        // anchors 0.4 to 0.6.
        var start = m_value * (1f - m_size);
        if (Direction == ScrollbarDirection.BottomToTop)
        {
            HandleRect.AnchorMin = new Vector2(0f, start);
            HandleRect.AnchorMax = new Vector2(1f, start + m_size);
        }
        else
        {
            HandleRect.AnchorMin = new Vector2(start, 0f);
            HandleRect.AnchorMax = new Vector2(start + m_size, 1f);
        }

        HandleRect.SizeDelta = Vector2.Zero;
        HandleRect.AnchoredPosition = Vector2.Zero;
    }
}
