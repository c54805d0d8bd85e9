namespace Engine.UI;

/// <summary>Receives the PointerEnter pointer event on its object (or from a child that has no handler of its own).</summary>
public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEventData eventData);
}
