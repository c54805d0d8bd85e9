namespace Engine.UI;

/// <summary>Receives the BeginDrag pointer event on its object (or from a child that has no handler of its own).</summary>
public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData eventData);
}
