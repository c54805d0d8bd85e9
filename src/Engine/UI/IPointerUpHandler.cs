namespace Engine.UI;

/// <summary>Receives the PointerUp pointer event on its object (or from a child that has no handler of its own).</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}
