namespace GameBridge.UI;

/// <summary>Refreshes an item object already showing the data item at <paramref name="index"/>.</summary>
public delegate void ItemDataRefreshHandle(int index, SimpleLoopScrollViewItem item);
