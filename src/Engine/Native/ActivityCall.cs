using System.Collections.Generic;

namespace Engine.Native;

/// <summary>One call made on a simulated activity: the method name and its arguments.</summary>
public sealed record ActivityCall(string Method, IReadOnlyList<string> Args)
{
    public override string ToString() => Method + "(" + string.Join(", ", Args) + ")";
}
