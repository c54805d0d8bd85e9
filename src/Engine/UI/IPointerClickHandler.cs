namespace Engine.UI;

/// <summary>Receives the PointerClick pointer event on its object (or from a child that has no handler of its own).</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}
