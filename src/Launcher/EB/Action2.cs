namespace Brindle.EB;

/// <summary>A callback with two arguments.</summary>
public delegate void Action<in T1, in T2>(T1 arg1, T2 arg2);
