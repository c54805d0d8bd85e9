namespace GameBridge.Common;

/// <summary>Makes a new object of a pooled type.</summary>
public delegate object ObjectCreator();
