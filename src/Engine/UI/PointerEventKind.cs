namespace Engine.UI;

/// <summary>The pointer events handlers can receive.</summary>
public enum PointerEventKind
{
    Click = 0,
    Down = 1,
    Up = 2,
    Enter = 3,
    Exit = 4,
    BeginDrag = 5,
    Drag = 6,
    EndDrag = 7,
    Drop = 8,
    Scroll = 9,
}
