namespace Engine.UI;

/// <summary>Receives the Scroll pointer event on its object (or from a child that has no handler of its own).</summary>
public interface IScrollHandler
{
    void OnScroll(PointerEventData eventData);
}
