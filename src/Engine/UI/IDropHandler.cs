namespace Engine.UI;

/// <summary>Receives the Drop pointer event on its object (or from a child that has no handler of its own).</summary>
public interface IDropHandler
{
    void OnDrop(PointerEventData eventData);
}
