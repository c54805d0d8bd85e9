namespace GameBridge.UI;

/// <summary>Fills the item object shown for the data item at <paramref name="index"/>.</summary>
public delegate void ItemDataPrivideCallback(int index, SimpleLoopScrollViewItem item);
