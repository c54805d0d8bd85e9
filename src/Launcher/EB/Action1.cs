namespace Brindle.EB;

/// <summary>A callback with one argument.</summary>
public delegate void Action<in T1>(T1 arg1);
