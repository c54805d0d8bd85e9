namespace Brindle.EB;

/// <summary>A callback with three arguments that answers a result.</summary>
public delegate TResult Function<in T1, in T2, in T3, out TResult>(T1 arg1, T2 arg2, T3 arg3);
