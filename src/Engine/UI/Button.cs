using Engine.Core;

namespace Engine.UI;

/// <summary>A clickable control: tints its target graphic when hovered or pressed and raises <see cref="OnClick"/>.</summary>
public sealed class Button : Component, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    private bool m_hovered;
    private bool m_pressed;

    /// <summary>The graphic tinted by state; the one on this object when not set.</summary>
    public Graphic? TargetGraphic { get; set; }

    public bool Interactable { get; set; } = true;

    public Color NormalColor { get; set; } = Color.White;

    public Color HighlightedColor { get; set; } = new(0.92f, 0.92f, 0.92f);

    public Color PressedColor { get; set; } = new(0.75f, 0.75f, 0.75f);

    public Color DisabledColor { get; set; } = new(0.6f, 0.6f, 0.6f, 0.6f);

    /// <summary>Scene listeners (target + method) and run-time listeners, called on click.</summary>
    public UIEvent OnClick { get; set; } = new();

    /// <summary>Interactable and not switched off by a fading group above it.</summary>
    public bool IsInteractable()
    {
        if (!Interactable)
        {
            return false;
        }

        for (var p = GameObject; p is not null; p = p.Parent)
        {
            var group = p.GetComponent<CanvasGroup>();
            if (group is not null && group.Enabled && !group.Interactable)
            {
                return false;
            }
        }

        return true;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == 0 && IsActiveAndEnabled && IsInteractable())
        {
            OnClick.Invoke();
        }
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        m_pressed = true;
        UpdateTint();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        m_pressed = false;
        UpdateTint();
    }

    public void OnPointerEnter(PointerEventData eventData)
    {
        m_hovered = true;
        UpdateTint();
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        m_hovered = false;
        UpdateTint();
    }

    protected internal override void OnDisable()
    {
        m_hovered = false;
        m_pressed = false;
        UpdateTint();
    }

    private void UpdateTint()
    {
        var graphic = TargetGraphic ?? GameObject.GetComponent<Graphic>();
        if (graphic is null)
        {
            return;
        }

        graphic.TransitionTint = !IsInteractable() ? DisabledColor : m_pressed ? PressedColor : m_hovered ? HighlightedColor : NormalColor;
    }
}
