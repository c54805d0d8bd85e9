using Engine.Core;

namespace Engine.UI;

/// <summary>A fading group: its alpha multiplies down the tree; it can also switch off hits and interaction below it.</summary>
public sealed class CanvasGroup : Component
{
    private float m_alpha = 1f;

    public float Alpha
    {
        get => m_alpha;
        set => m_alpha = value < 0f ? 0f : value > 1f ? 1f : value;
    }

    public bool Interactable { get; set; } = true;

    public bool BlocksRaycasts { get; set; } = true;
}
