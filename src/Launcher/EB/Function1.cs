namespace Brindle.EB;

/// <summary>A callback with one argument that answers a result.</summary>
public delegate TResult Function<in T1, out TResult>(T1 arg1);
