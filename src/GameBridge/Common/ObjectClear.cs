namespace GameBridge.Common;

/// <summary>Cleans an object handed back to the pool.</summary>
public delegate void ObjectClear(object obj);
