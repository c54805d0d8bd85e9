namespace Brindle.EB;

/// <summary>A callback that answers a result.</summary>
public delegate TResult Function<out TResult>();
