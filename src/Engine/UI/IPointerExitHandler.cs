namespace Engine.UI;

/// <summary>Receives the PointerExit pointer event on its object (or from a child that has no handler of its own).</summary>
public interface IPointerExitHandler
{
    void OnPointerExit(PointerEventData eventData);
}
