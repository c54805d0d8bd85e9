namespace Engine.UI;

/// <summary>Receives the PointerDown pointer event on its object (or from a child that has no handler of its own).</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}
