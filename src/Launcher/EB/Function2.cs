namespace Brindle.EB;

/// <summary>A callback with two arguments that answers a result.</summary>
public delegate TResult Function<in T1, in T2, out TResult>(T1 arg1, T2 arg2);
