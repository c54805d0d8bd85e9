namespace Engine.UI;

/// <summary>Receives the Drag pointer event on its object (or from a child that has no handler of its own).</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}
