namespace Engine.UI;

/// <summary>Receives the EndDrag pointer event on its object (or from a child that has no handler of its own).</summary>
public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData eventData);
}
