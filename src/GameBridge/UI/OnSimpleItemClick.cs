using Engine.UI;

namespace GameBridge.UI;

/// <summary>A click on an item of a <see cref="SimpleLoopScrollView"/>.</summary>
public delegate void OnSimpleItemClick(SimpleLoopScrollViewItem item, PointerEventData eventData);
